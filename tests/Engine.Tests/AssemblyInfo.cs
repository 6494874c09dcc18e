// Every test builds its own world, so test classes run in parallel; the few that share the
// process's console or a probe's record say so with a collection of their own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
