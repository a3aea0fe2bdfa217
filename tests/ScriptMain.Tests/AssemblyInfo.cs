// The system keeps process-wide state (bridge, path singletons, preferences, log file), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
