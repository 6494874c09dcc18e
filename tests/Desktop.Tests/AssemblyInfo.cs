// The viewer's and the system actions' tests hold no state outside their own objects: they run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
