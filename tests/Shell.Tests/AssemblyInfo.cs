// The shell keeps process-wide state (managers, settings, routine pools, the engine world):
// its tests run one at a time and reset that state themselves.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
