using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Engine.Code;

namespace Engine.Tests.Code;

public sealed class CodeRuntimeTests
{
    /// <summary>A static of the test assembly that emitted game code reads back, to show both see one copy.</summary>
    public static readonly object SharedMarker = new();

    public static object GetSharedMarker() => SharedMarker;

    private static string FrameworkFile(string fileName) =>
        Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, fileName);

    [Theory]
    [InlineData("mscorlib.dll", "mscorlib")]
    [InlineData("System.Core.dll", "System.Core")]
    public void FrameworkImagesRegisterOnceWithoutBeingLoaded(string fileName, string assemblyName)
    {
        var bytes = File.ReadAllBytes(FrameworkFile(fileName));

        Assert.Equal(MetadataResult.OK, CodeRuntime.RegisterSupplementaryMetadata(bytes, MetadataMode.Superset));
        Assert.Contains(assemblyName, CodeRuntime.RegisteredMetadata);
        Assert.Equal(MetadataResult.AlreadyRegistered, CodeRuntime.RegisterSupplementaryMetadata(bytes, MetadataMode.Superset));
        Assert.DoesNotContain(CodeRuntime.Context.Assemblies, a => a.GetName().Name == assemblyName);
    }

    public static TheoryData<string, byte[]> NotMetadataImages()
    {
        var random = new byte[4096];
        new Random(11).NextBytes(random);
        var headerOnly = new byte[512];
        headerOnly[0] = (byte)'M';
        headerOnly[1] = (byte)'Z';
        return new()
        {
            { "random bytes", random },
            { "empty", [] },
            { "MZ stub only", headerOnly },
            { "text", "not an assembly"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(NotMetadataImages))]
    public void BytesThatAreNoMetadataImageAreRefused(string label, byte[] bytes)
    {
        Assert.Equal(MetadataResult.InvalidImage, CodeRuntime.RegisterSupplementaryMetadata(bytes, MetadataMode.Superset));
        Assert.Throws<BadImageFormatException>(() => CodeRuntime.LoadAssembly(bytes));
        _ = label;
    }

    [Fact]
    public void UnknownModeIsRefused()
    {
        var bytes = EmitEntryAssembly(UniqueName(), 1);
        Assert.Equal(MetadataResult.UnknownMode, CodeRuntime.RegisterSupplementaryMetadata(bytes, (MetadataMode)99));
    }

    [Fact]
    public void ResultAndModeNamesAreWhatTheLogShows()
    {
        Assert.Equal("OK", MetadataResult.OK.ToString());
        Assert.Equal(0, (int)MetadataResult.OK);
        Assert.Equal("Superset", MetadataMode.Superset.ToString());
    }

    [Fact]
    public void LoadedAssemblyRunsItsEntryPointInTheGameCodeContext()
    {
        var assembly = CodeRuntime.LoadAssembly(EmitEntryAssembly(UniqueName(), 42));

        var context = AssemblyLoadContext.GetLoadContext(assembly)!;
        Assert.Same(CodeRuntime.Context, context);
        Assert.Equal("game code", context.Name);
        Assert.False(context.IsCollectible);

        var entry = assembly.GetType("GameLaunch")!.GetMethod("HotUpdateStart")!;
        Assert.Equal(42, entry.Invoke(null, null));
    }

    [Fact]
    public void SameBytesLoadOnceAndOtherBytesUnderThatNameAreRefused()
    {
        var name = UniqueName();
        var bytes = EmitEntryAssembly(name, 1);

        var first = CodeRuntime.LoadAssembly(bytes);
        Assert.Same(first, CodeRuntime.LoadAssembly((byte[])bytes.Clone()));
        Assert.Throws<FileLoadException>(() => CodeRuntime.LoadAssembly(EmitEntryAssembly(name, 2)));
    }

    [Fact]
    public void ReferencesResolveToLoadedGameCodeAndOtherwiseToTheDefaultContext()
    {
        var library = CodeRuntime.LoadAssembly(EmitEntryAssembly(UniqueName(), 7));
        var libraryEntry = library.GetType("GameLaunch")!.GetMethod("HotUpdateStart")!;
        var markerGetter = typeof(CodeRuntimeTests).GetMethod(nameof(GetSharedMarker))!;
        Assert.Same(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(markerGetter.DeclaringType!.Assembly));

        var caller = CodeRuntime.LoadAssembly(EmitCaller(UniqueName(), libraryEntry, markerGetter));
        var type = caller.GetType("Caller")!;

        Assert.Equal(7, type.GetMethod("CallLibrary")!.Invoke(null, null));
        Assert.Same(SharedMarker, type.GetMethod("ReadMarker")!.Invoke(null, null));
    }

    private static string UniqueName() => "GameCode" + Guid.NewGuid().ToString("N");

    /// <summary>An assembly with <c>GameLaunch.HotUpdateStart()</c> returning <paramref name="value"/>.</summary>
    private static byte[] EmitEntryAssembly(string name, int value)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var type = builder.DefineDynamicModule(name).DefineType("GameLaunch",
            TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var il = type.DefineMethod("HotUpdateStart", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes)
            .GetILGenerator();
        il.Emit(OpCodes.Ldc_I4, value);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        return Save(builder);
    }

    /// <summary>An assembly whose <c>Caller</c> type calls into another game assembly and into the test assembly.</summary>
    private static byte[] EmitCaller(string name, MethodInfo libraryEntry, MethodInfo markerGetter)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var type = builder.DefineDynamicModule(name).DefineType("Caller",
            TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var call = type.DefineMethod("CallLibrary", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes)
            .GetILGenerator();
        call.Emit(OpCodes.Call, libraryEntry);
        call.Emit(OpCodes.Ret);
        var read = type.DefineMethod("ReadMarker", MethodAttributes.Public | MethodAttributes.Static, typeof(object), Type.EmptyTypes)
            .GetILGenerator();
        read.Emit(OpCodes.Call, markerGetter);
        read.Emit(OpCodes.Ret);
        type.CreateType();
        return Save(builder);
    }

    private static byte[] Save(PersistedAssemblyBuilder builder)
    {
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
