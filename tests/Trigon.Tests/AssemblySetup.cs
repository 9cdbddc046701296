// One world at a time: the engine tests share process-wide state (environment variables, the
// executables they launch), so they never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
