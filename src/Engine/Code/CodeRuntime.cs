using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Engine.Code;

/// <summary>
/// The code-loading runtime: loads the game's assemblies from bytes into one process-wide, non-collectible
/// load context, and keeps the register of supplementary metadata.
/// </summary>
/// <remarks>
/// - A reference from game code resolves, by simple name, to an assembly loaded here, otherwise to the default
///   context; the game therefore shares the launcher's assemblies and statics.
/// - Loaded assemblies stay loaded for the whole process. Loading the same bytes again returns the assembly
///   already loaded; other bytes under a loaded name are refused, since one context holds one assembly per name.
/// - Supplementary metadata is checked and recorded, never loaded or executed.
/// - All members are thread-safe.
/// </remarks>
public static class CodeRuntime
{
    private static readonly ConcurrentDictionary<string, Loaded> s_loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly GameCodeLoadContext s_context = new(FindLoaded);
    private static readonly object s_loadGate = new();
    private static readonly object s_metadataGate = new();
    private static readonly List<string> s_metadataOrder = [];
    private static readonly Dictionary<string, MetadataMode> s_metadata = new(StringComparer.OrdinalIgnoreCase);

    private sealed record Loaded(Assembly Assembly, byte[] Digest);

    /// <summary>The game-code load context (tests check where assemblies landed).</summary>
    internal static AssemblyLoadContext Context => s_context;

    /// <summary>Names of the assemblies whose supplementary metadata is registered, in registration order.</summary>
    public static IReadOnlyCollection<string> RegisteredMetadata
    {
        get { lock (s_metadataGate) return s_metadataOrder.ToArray(); }
    }

    /// <summary>Loads an assembly image into the game-code context.</summary>
    /// <exception cref="BadImageFormatException">The bytes are not an assembly.</exception>
    /// <exception cref="FileLoadException">An assembly of that name with other bytes is already loaded.</exception>
    public static Assembly LoadAssembly(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var name = ReadAssemblyName(bytes)
                   ?? throw new BadImageFormatException("the bytes are not an assembly image");
        var digest = SHA256.HashData(bytes);
        lock (s_loadGate)
        {
            if (s_loaded.TryGetValue(name, out var existing))
            {
                if (existing.Digest.AsSpan().SequenceEqual(digest)) return existing.Assembly;
                throw new FileLoadException($"game code assembly '{name}' is already loaded with other contents");
            }
            using var stream = new MemoryStream(bytes, writable: false);
            var assembly = s_context.LoadFromStream(stream);
            s_loaded[assembly.GetName().Name ?? name] = new Loaded(assembly, digest);
            return assembly;
        }
    }

    /// <summary>
    /// Registers the metadata image of an ahead-of-time compiled assembly. The bytes are only parsed to check
    /// that they are a PE image with CLI metadata defining an assembly.
    /// </summary>
    public static MetadataResult RegisterSupplementaryMetadata(byte[] bytes, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Enum.IsDefined(mode)) return MetadataResult.UnknownMode;
        var name = ReadAssemblyName(bytes);
        if (name == null) return MetadataResult.InvalidImage;
        lock (s_metadataGate)
        {
            if (!s_metadata.TryAdd(name, mode)) return MetadataResult.AlreadyRegistered;
            s_metadataOrder.Add(name);
            return MetadataResult.OK;
        }
    }

    private static Assembly? FindLoaded(string simpleName) =>
        s_loaded.TryGetValue(simpleName, out var loaded) ? loaded.Assembly : null;

    /// <summary>The assembly's simple name, or null when the bytes are not a valid assembly image.</summary>
    private static string? ReadAssemblyName(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return null;
            var name = reader.GetString(reader.GetAssemblyDefinition().Name);
            return name.Length == 0 ? null : name;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
