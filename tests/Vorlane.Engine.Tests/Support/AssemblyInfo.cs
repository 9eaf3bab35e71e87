// Scene.Current (read by Time.Now and friends) is process-wide: scenes built by tests running side by side would
// steal it from each other, so this assembly runs its tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
