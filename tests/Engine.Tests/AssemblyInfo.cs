// The engine world and its facts are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
