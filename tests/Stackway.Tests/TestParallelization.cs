// The command line writes to the process's standard output and error, which the tests
// redirect, and the game's managers publish themselves in static instances: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
