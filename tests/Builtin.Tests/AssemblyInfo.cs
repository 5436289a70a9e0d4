// Tests change process-wide state (log listeners, culture, the shared random generator, deployment settings).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
