// Scenes share process-wide state (the event bus, singletons, the log's sinks, the user folder):
// one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
