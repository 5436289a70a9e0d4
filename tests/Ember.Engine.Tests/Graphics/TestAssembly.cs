// Engine tests share process-wide state (the current world, clock, graphics device, pools).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
