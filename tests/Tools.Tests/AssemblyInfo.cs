// Every test builds its own world and folders and binds port 0, but the update flow's routines
// share the routine framework's pools, still the process's: the tests run one at a time until
// the pools are the world's too. Then test classes run in parallel (CollectionPerClass); what
// the process has only once runs in "One at a time" (OneAtATime.cs).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
