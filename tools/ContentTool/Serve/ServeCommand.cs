using System.CommandLine;

namespace ContentTool.Serve;

public static class ServeCommand
{
    public static Command Create() => new("serve", "Serve a folder over HTTP on loopback.");
}
