using System.CommandLine;

namespace ContentTool.Build;

public static class BuildCommand
{
    public static Command Create() => new("build", "Build bundles, the dependency table and the packaged content folder from a source folder.");
}
