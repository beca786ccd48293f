// The clients these tests start build the demo content into the one out/ folder of the repository and share one
// virtual display, and the window tests run an engine host in-process, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
