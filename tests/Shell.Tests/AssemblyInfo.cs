// Every test builds its own world, and the shell's and the engine's state are that world's, but
// the routine framework's pools are still the process's: the tests run one at a time until the
// pools are the world's too. Then test classes run in parallel (CollectionPerClass); what the
// process has only once already runs in "One at a time" (OneAtATime.cs).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
