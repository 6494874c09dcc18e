// Every test builds its own world, and the shell's, the engine's and the routines' state are that
// world's, so test classes run in parallel; what the process has only once runs in "One at a
// time" (OneAtATime.cs).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
