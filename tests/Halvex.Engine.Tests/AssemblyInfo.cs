// The engine keeps global state (the data folder, the main-thread queue, the stored settings),
// so test classes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
