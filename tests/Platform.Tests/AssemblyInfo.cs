// The runtime is a process-wide singleton (as the game expects), so test classes must not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
