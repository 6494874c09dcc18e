// Test classes run in parallel: each test has its own data folder, loopback ports, servers and
// processes. Every test starts the executable or a build (whole .NET processes): a few at a time
// on a shared machine.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
