// Test classes run in parallel: each run of the executable is a process of its own on a display of
// its own (Display.Own). What runs the engine in this process is one collection (InProcessEngine).
// Every run is a whole .NET process drawing in software: a few at a time on a shared machine.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
