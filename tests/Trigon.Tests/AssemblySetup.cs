// The game's shared records and World.Current (through which the options and the static
// procedures find their world) are process-wide, so every test that makes a world or touches
// them runs in one collection, one test at a time: the assembly's own,
// where a class goes unless it names a collection. A class that only starts the game's
// executable (each run in its own process, on its own data directory) names a collection of its
// own and runs beside that one. Such a class must not touch the records, the options, a world
// or an environment variable in the test process.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
