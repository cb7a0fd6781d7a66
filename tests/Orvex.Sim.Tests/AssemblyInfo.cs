// The servers here log from their own threads, where no scene can take the lines, so the tests that
// read the log swap the process's log sink; beside them, any other test's server could write into it.
// The tests of this assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
