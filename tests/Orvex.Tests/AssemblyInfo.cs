// The system keeps process-wide instances (the host bridge, the trail drawer, the cache, the work
// queue), so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
