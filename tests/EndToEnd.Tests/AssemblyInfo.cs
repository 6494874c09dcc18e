// Every test starts real processes and binds loopback ports: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
