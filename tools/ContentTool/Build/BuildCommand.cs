/*
 * Declares the command line of a content build and maps it onto ContentBuild.Run. Create only
 * builds the command with its options; the action passed to SetAction runs later, when the parsed
 * command is invoked. That action copies the option values into ContentBuildOptions, prints the
 * returned report lines and turns the outcome into an exit code.
 */
using System.CommandLine;

namespace ContentTool.Build;

/// <summary>The <c>build</c> verb: a source folder to a packaged content folder, a CDN tree and an app package.</summary>
public static class BuildCommand
{
    public static Command Create()
    {
        var source = new Option<DirectoryInfo>("--source") { Description = "Source folder: Assets/, optional bundles.json, Videos/, Localization/.", Required = true };
        // The three outputs are each optional here, but ContentBuild.Run refuses a build in which
        // all of them are null.
        var packaged = new Option<DirectoryInfo?>("--packaged") { Description = "Packaged content folder to write." };
        var cdn = new Option<DirectoryInfo?>("--cdn") { Description = "Web root of the CDN tree to write: VersionInfo.txt, UpdateInfo.txt and Res/ under Formal/Android/Zadu/, the launcher's address prefix." };
        var appPackage = new Option<FileInfo?>("--app-package") { Description = "Android app package to write: the packaged folder under assets/ in a zip." };
        var layout = new Option<DepTableLayout>("--layout") { Description = "Layout of dep.all.", DefaultValueFactory = _ => DepTableLayout.Binary };
        // Taken as plain text; ContentBuild.Run checks the form, so "1.0.0" parses here and then
        // ends the build with exit code 1.
        var version = new Option<string>("--version") { Description = "Content version, four dot-separated numbers.", DefaultValueFactory = _ => "1.0.0.0" };
        var appId = new Option<string>("--app-id") { Description = "Store application id written to the CDN version file.", DefaultValueFactory = _ => "" };
        var videoVersion = new Option<string>("--video-version") { Description = "Text of the packaged VideoVersion.txt.", DefaultValueFactory = _ => "1" };

        var command = new Command("build", "Build bundles, the dependency table, the packaged content folder and the CDN tree from a source folder.")
        {
            source, packaged, cdn, appPackage, layout, version, appId, videoVersion,
        };
        command.SetAction(result =>
        {
            try
            {
                // FullName makes relative paths absolute against the current directory; an output
                // not given stays null, which skips it.
                var lines = ContentBuild.Run(new ContentBuildOptions
                {
                    Source = result.GetValue(source)!.FullName,
                    Packaged = result.GetValue(packaged)?.FullName,
                    Cdn = result.GetValue(cdn)?.FullName,
                    AppPackage = result.GetValue(appPackage)?.FullName,
                    Layout = result.GetValue(layout),
                    Version = result.GetValue(version)!,
                    AppId = result.GetValue(appId)!,
                    VideoVersion = result.GetValue(videoVersion)!,
                });
                // Reached only once Run has returned, so a build that fails midway reports none of
                // the outputs it had already written.
                foreach (var line in lines) Console.WriteLine(line);
                return 0;
            }
            catch (Exception ex) when (ex is ContentSourceException or IOException or UnauthorizedAccessException)
            {
                // Only the message is shown, since these exceptions stem from the input or the
                // file system; other types pass through this handler.
                Console.Error.WriteLine("build failed: " + ex.Message);
                return 1;
            }
        });
        return command;
    }
}
