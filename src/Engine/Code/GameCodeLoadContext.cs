using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Code;

/// <summary>
/// The load context of the game's code: resolves a reference only to an assembly it loaded itself, so every other
/// reference (the launcher, the host, the class library) binds to the default context's copy and its statics.
/// </summary>
internal sealed class GameCodeLoadContext : AssemblyLoadContext
{
    private readonly Func<string, Assembly?> _findLoaded;

    public GameCodeLoadContext(Func<string, Assembly?> findLoaded) : base("game code", isCollectible: false) =>
        _findLoaded = findLoaded;

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name == null ? null : _findLoaded(assemblyName.Name);
}
