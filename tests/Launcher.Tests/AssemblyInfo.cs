// The start-up scene tests use the process-wide host state (bridge, app quit flag, locales), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
