// The engine's clock, active scene and log are process-wide, like the host that uses them,
// so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
