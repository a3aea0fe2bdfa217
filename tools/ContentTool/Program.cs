/*
 * Hands the command line to a root command with a serving and a building subcommand and returns
 * the exit code of the invocation.
 */
using System.CommandLine;

namespace ContentTool;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Builds the launcher's content (bundles, dependency table, packaged folder) and serves it as a CDN on loopback.");
        root.Subcommands.Add(Serve.ServeCommand.Create());
        root.Subcommands.Add(Build.BuildCommand.Create());
        return root.Parse(args).Invoke();
    }
}
