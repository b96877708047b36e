// Game code keeps process-wide state (the bus table, singletons, configuration caches, the user
// folder); its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
