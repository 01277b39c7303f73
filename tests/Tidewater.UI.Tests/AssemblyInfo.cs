// The stage, packages, tweens and timers are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
