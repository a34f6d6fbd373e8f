// The game keeps class-wide state and the engine has one current world: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
