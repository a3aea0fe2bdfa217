using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// A content source folder for <c>ContentTool build</c>: the four code assemblies under Assets/BundleDatas/Dll/, a few
/// data assets, the launcher's texts and, when asked, videos. Built with the content tool's executable.
/// </summary>
public sealed class DemoContent
{
    public const string CdnPrefix = "Formal/Android/Zadu";
    public const string DllFolder = "Assets/BundleDatas/Dll/";

    public DemoContent(string folder, string gameDll)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        SetAsset(DllFolder + "Game.dll", File.ReadAllBytes(gameDll));
        SetAsset(DllFolder + "com.Dorwick.NodeGraphProcessor.Runtime.dll", File.ReadAllBytes(Solution.NodeGraph));
        SetAsset(DllFolder + "mscorlib.dll", File.ReadAllBytes(Solution.Framework("mscorlib.dll")));
        SetAsset(DllFolder + "System.Core.dll", File.ReadAllBytes(Solution.Framework("System.Core.dll")));
        SetText("Assets/Data/levels.json", "{\"levels\":[1,2,3]}");
        SetText("Assets/Data/items.json", "{\"items\":[\"sword\",\"shield\"]}");
        Directory.CreateDirectory(Path.Combine(folder, "Localization"));
        File.Copy(Solution.LauncherTexts, Path.Combine(folder, "Localization/UpdateTips.json"), overwrite: true);
    }

    public string Folder { get; }

    public DemoContent SetAsset(string path, byte[] bytes)
    {
        var full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public DemoContent SetText(string path, string text) => SetAsset(path, Encoding.UTF8.GetBytes(text));

    public DemoContent SetVideo(string name, byte[] bytes) => SetAsset("Videos/" + name, bytes);

    /// <summary>Runs <c>ContentTool build --source</c> this folder with the given outputs and options.</summary>
    public void Build(params string[] args)
    {
        var (code, output) = ChildProcess.Run(ChildProcess.Dotnet(Solution.ContentTool, ["build", "--source", Folder, .. args]), TimeSpan.FromMinutes(2));
        Assert.True(code == 0, "ContentTool build failed:\n" + output);
    }

    /// <summary>The CDN tree's folder under a server root: where the version file, the list and Res/ lie.</summary>
    public static string TreeOf(string serverRoot) => Path.Combine(serverRoot, CdnPrefix);
}
