using System.Reflection;

namespace ScriptMain.Tests.Code;

/// <summary>The real images the code bundles carry: the sample game, its node-graph runtime and two class-library facades.</summary>
internal static class CodeAssemblies
{
    public const string Game = "Game.dll";
    public const string NodeGraph = "com.Dorwick.NodeGraphProcessor.Runtime.dll";
    public const string CoreLibrary = "mscorlib.dll";
    public const string CoreExtensions = "System.Core.dll";

    public static readonly string[] All = [Game, NodeGraph, CoreLibrary, CoreExtensions];

    /// <summary>The built sample file, located by the path the test project records at build time.</summary>
    public static byte[] Sample(string fileName)
    {
        var key = fileName == Game ? "SampleGameDll" : fileName == NodeGraph ? "SampleNodeGraphDll"
            : throw new ArgumentException("not a sample assembly: " + fileName);
        var path = typeof(CodeAssemblies).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == key).Value!;
        Assert.True(File.Exists(path), "sample assembly not built: " + path);
        return File.ReadAllBytes(path);
    }

    /// <summary>A facade of the shared framework that this process runs on.</summary>
    public static byte[] Framework(string fileName) =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, fileName));

    /// <summary>Bytes that stand for an assembly where only the transport is under test.</summary>
    public static byte[] Payload(string fileName, int seed)
    {
        var bytes = new byte[256 + seed % 64];
        new Random(seed * 31 + fileName.Sum(c => c)).NextBytes(bytes);
        return bytes;
    }
}
