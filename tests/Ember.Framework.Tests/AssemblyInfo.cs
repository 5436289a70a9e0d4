// The framework keeps process-wide state (registry, record pool, world, clock, settings): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
