// The host bridge, the host registry and the process's log sink (read by the host-message tests,
// whose lines come from reader threads) are process-wide, so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
