// Benchmarks share the process-wide engine world; one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
