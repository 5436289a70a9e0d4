// Engine tests share global state (the current world, the clock, input, the GUI); they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
