// Game code reaches the runtime through static facades, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
