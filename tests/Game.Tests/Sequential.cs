// The managers' singleton caches are shared statics; worlds booted on parallel threads would race on them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
