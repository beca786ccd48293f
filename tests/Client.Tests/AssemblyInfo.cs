// The engine's services are process-wide statics while a host runs, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
