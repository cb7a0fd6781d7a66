// The system keeps process-wide instances by its own API (the host bridge, the trail drawer, the
// cache), the host registry is process-wide, and the link, tile and tileset tests read lines logged
// from worker threads through the process's log sink; so the tests of this assembly run one at a time.
// (The work queue is each scene's own and no longer shared.)
[assembly: CollectionBehavior(DisableTestParallelization = true)]
