// the game client's event queue is process-wide
[assembly: CollectionBehavior(DisableTestParallelization = true)]
