// Tests here share process-wide state (the engine clock, the log, static managers), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
