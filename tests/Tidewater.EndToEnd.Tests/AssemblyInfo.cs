// Every test here runs a whole host, and one host runs in a process at a time (its registries are
// process-wide), so the tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
