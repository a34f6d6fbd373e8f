// Raylib is one global context per process, and the window tests each start the app: never in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
