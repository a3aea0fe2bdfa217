using System.Globalization;

namespace ContentTool.Build;

/// <summary>What one build writes, and where.</summary>
public sealed class ContentBuildOptions
{
    public required string Source { get; init; }

    /// <summary>Packaged content folder to write, or null.</summary>
    public string? Packaged { get; init; }

    /// <summary>CDN tree to write (VersionInfo.txt, UpdateInfo.txt, Res/), or null.</summary>
    public string? Cdn { get; init; }

    /// <summary>Android app package (a zip holding the packaged folder under "assets/"), or null.</summary>
    public string? AppPackage { get; init; }

    public DepTableLayout Layout { get; init; } = DepTableLayout.Binary;

    public string Version { get; init; } = "1.0.0.0";

    public string AppId { get; init; } = "";

    public string VideoVersion { get; init; } = "1";
}

/// <summary>
/// Turns a source folder (<see cref="ContentSource"/>) into a packaged content folder, a CDN tree, an app package,
/// or any of them. Output folders are written over, not emptied first.
/// </summary>
public static class ContentBuild
{
    /// <returns>One line per output written, for the console.</returns>
    /// <exception cref="ContentSourceException">The options or the source folder do not describe a build.</exception>
    public static IReadOnlyList<string> Run(ContentBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Packaged == null && options.Cdn == null && options.AppPackage == null)
            throw new ContentSourceException("nothing to write: give a packaged folder, a CDN folder or an app package");
        CheckVersion(options.Version);
        var source = Path.GetFullPath(options.Source);
        foreach (var output in new[] { options.Packaged, options.Cdn, options.AppPackage })
        {
            if (output == null) continue;
            var full = Path.GetFullPath(output);
            if (IsInside(full, source) || IsInside(source, full))
                throw new ContentSourceException($"output {full} and source {source} must not lie inside each other");
        }

        var content = ContentSource.Read(source);
        CheckDepTable(content, options.Layout);
        var report = new List<string>();

        if (options.Packaged != null || options.AppPackage != null)
        {
            var packaged = new PackagedContentBuilder(options.Packaged ?? Path.ChangeExtension(options.AppPackage!, null))
            {
                Layout = options.Layout,
                Version = options.Version,
                VideoVersion = options.VideoVersion,
            };
            foreach (var bundle in content.Bundles) packaged.AddBundle(bundle);
            foreach (var (name, bytes) in content.Videos) packaged.AddVideo(name, bytes);
            foreach (var (path, bytes) in content.PackagedFiles) packaged.AddFile(path, bytes);
            if (options.Packaged != null)
            {
                packaged.Build();
                report.Add(string.Create(CultureInfo.InvariantCulture,
                    $"packaged content {packaged.Root}: {content.Bundles.Count} bundles, dep.all ({options.Layout}), {content.Videos.Count} videos, version {options.Version}"));
            }
            if (options.AppPackage != null)
            {
                packaged.WriteAppPackage(options.AppPackage);
                report.Add($"app package {Path.GetFullPath(options.AppPackage)}");
            }
        }

        if (options.Cdn != null)
        {
            var cdn = new CdnTreeBuilder(options.Cdn) { Version = options.Version, AppId = options.AppId };
            cdn.AddBundles(content.Bundles, options.Layout);
            cdn.Build();
            report.Add(string.Create(CultureInfo.InvariantCulture,
                $"CDN tree {cdn.TreeRoot}: {content.Bundles.Count + 1} files under {CdnTreeBuilder.ContentFolder}/, version {options.Version}"));
        }
        return report;
    }

    /// <summary>
    /// The text layout cannot carry a name with a line break; finding that out before anything is written keeps a
    /// failed build from leaving bundles without their table behind.
    /// </summary>
    private static void CheckDepTable(ContentSource content, DepTableLayout layout)
    {
        try
        {
            DepTableWriter.ToBytes(layout, content.Bundles.Select(b => b.ToEntry()));
        }
        catch (ArgumentException ex)
        {
            throw new ContentSourceException($"dep.all ({layout}): {ex.Message}");
        }
    }

    /// <summary>Four dot-separated 32-bit decimal numbers, as the launcher compares them.</summary>
    private static void CheckVersion(string version)
    {
        var parts = version.Split('.');
        if (parts.Length != 4 || parts.Any(p => !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new ContentSourceException($"version '{version}' is not four dot-separated numbers such as 1.0.0.0");
    }

    private static bool IsInside(string path, string folder) =>
        path.Equals(folder, StringComparison.Ordinal)
        || path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
