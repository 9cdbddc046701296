// World.Current is process-wide, so the tests run in the assembly's one collection, one test at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = true)]
