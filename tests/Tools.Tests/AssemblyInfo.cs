// Every test builds its own world and folders and binds port 0, so test classes run in parallel;
// what the process has only once runs in "One at a time" (OneAtATime.cs).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
