// The benchmarks that run the engine or the shell in this process share its process-wide state and
// are one collection (InProcessEngine); the whole-process runs of the executable run beside them.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
