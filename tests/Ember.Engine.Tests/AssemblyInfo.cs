// The engine keeps one current world, clock and log; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
