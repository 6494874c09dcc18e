// The tools share process-wide shell helpers and bind loopback ports: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
