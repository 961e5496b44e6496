// The stage, the packages and the engine's clock are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
