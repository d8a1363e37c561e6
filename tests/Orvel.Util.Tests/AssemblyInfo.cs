// The runner, the clocks and the log are process-wide, so test classes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
