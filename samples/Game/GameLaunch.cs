using System.Reflection;
using Dorwick.NodeGraph;
using Engine.Diagnostics;

/// <summary>The game's entry point; the launcher calls <see cref="HotUpdateStart"/> once its code is loaded.</summary>
public static class GameLaunch
{
    /// <summary>The bridge the game found at start-up; the launcher's own instance when both share one copy.</summary>
    public static GfxLogicBrige? Bridge { get; private set; }

    /// <summary>What the start-up graph gave; also left in the bridge's <c>FirstBgIndx</c>.</summary>
    public static int StartValue { get; private set; }

    public static int StartCount { get; private set; }

    /// <summary>Which build of the game this is; a newer content version ships a newer one.</summary>
    public static string Edition =>
        typeof(GameLaunch).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameEdition")?.Value ?? "?";

    public static void HotUpdateStart()
    {
        var bridge = GfxLogicBrige.Instance;
        Bridge = bridge;
        StartCount++;

        // The start-up graph picks the first background: (2 + 3) * 4.
        var graph = new NodeChain().Add(new AddNode(3)).Add(new ScaleNode(4));
        StartValue = graph.Run(2);
        bridge.FirstBgIndx = StartValue;
        bridge.GameStartAction ??= () => ConsoleLog.Info("game started");

        ConsoleLog.Info($"GameLaunch.HotUpdateStart: game edition {Edition}, content {bridge.GameVersion}, graph of {graph.Nodes.Count} nodes gave {StartValue}");
        if (GameScene.Show(bridge) != null) ConsoleLog.Info("GameLaunch: the game's scene is up");
    }
}
