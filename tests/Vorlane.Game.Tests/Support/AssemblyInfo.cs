// The game keeps process-wide state on purpose (the hub, the rule cursor, colour indices, ...): inside one test
// process the tests run one at a time, each from ProcessState.Reset (GameTestReset.All). The speed comes from the
// shards (GameTests.props): several such processes side by side. Do not turn parallelisation on here; a test that
// needs no in-process state still shares the process with ones that do.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
