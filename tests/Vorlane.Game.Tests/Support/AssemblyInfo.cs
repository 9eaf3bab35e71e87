// The game keeps process-wide state on purpose (the hub, the rule cursor, colour indices, ...): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
