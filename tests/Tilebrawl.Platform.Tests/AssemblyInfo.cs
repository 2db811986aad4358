// Engine.Current is one process-wide slot: tests that create engines must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
