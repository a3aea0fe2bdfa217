namespace Engine.Tests.Net;

/// <summary>Tests that change the process-wide settings; they run alone so no other test sees the change.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetSettingsCollection
{
    public const string Name = "Net settings";
}
