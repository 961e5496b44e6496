// The runner measures allocation across the process per input, and the decoders share static state: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
