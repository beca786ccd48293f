// One engine host runs at a time in a process (EngineHost.current and the engine's services are process-wide), so
// tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
