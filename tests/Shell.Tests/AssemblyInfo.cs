// One engine host runs at a time in a process (EngineHost.current and the engine's services are process-wide), so
// tests take turns; the shell's own statics are put back by ShellStatics.Reset around each test.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
