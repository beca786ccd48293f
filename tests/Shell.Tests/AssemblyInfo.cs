// The bus, the driver, the update manager and the engine's services are process-wide statics, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
