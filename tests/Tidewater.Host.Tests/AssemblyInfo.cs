// The facade, its registries and the application services are process-wide: host tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
