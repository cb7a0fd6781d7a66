// The host bridge, the log sink and the host registry are process-wide, so the tests of this
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
