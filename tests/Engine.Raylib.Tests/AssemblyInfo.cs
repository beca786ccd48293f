// A process has one window and one engine host at a time, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
