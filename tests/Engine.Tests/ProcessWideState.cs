namespace Engine.Tests;

/// <summary>Tests that change process-wide host state (settings, folders, preferences, log sinks) run one at a time.</summary>
[CollectionDefinition("process-wide state", DisableParallelization = true)]
public sealed class ProcessWideState;
