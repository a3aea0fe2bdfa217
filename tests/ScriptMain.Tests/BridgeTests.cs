/*
 * Checks that GfxLogicBrige exists as a single instance made on first use, and that a new one
 * starts with the app version and otherwise default values.
 */
using Engine;
using Engine.Platform;

public sealed class BridgeTests
{
    [Fact]
    public void There_is_one_bridge_and_nobody_else_can_make_one()
    {
        Assert.Same(GfxLogicBrige.Instance, GfxLogicBrige.Instance);
        // GetConstructors returns public instance constructors only, so a private one does not
        // count here.
        Assert.Empty(typeof(GfxLogicBrige).GetConstructors());
        // made at the first use of the class, not whenever the runtime likes before it
        Assert.False(typeof(GfxLogicBrige).Attributes.HasFlag(System.Reflection.TypeAttributes.BeforeFieldInit));
    }

    [Fact]
    public void A_new_bridge_holds_the_app_version_and_nothing_else()
    {
        using var state = new HostStateScope();
        // The version has to be set before the bridge is constructed, since the test expects
        // construction to copy it.
        App.Version = "7.8.9";
        // Calling the non-public constructor gives a separate object, so values that other code
        // has put on the shared Instance cannot affect the checks.
        var bridge = (GfxLogicBrige)Activator.CreateInstance(typeof(GfxLogicBrige), nonPublic: true)!;

        Assert.Equal("7.8.9", bridge.GameVersion);
        Assert.Null(bridge.ABManager);
        Assert.Null(bridge.NewUpdateuiLogic);
        Assert.Null(bridge.LanguageManagerMain);
        Assert.Null(bridge.DownloadManager);
        Assert.Null(bridge.GameStartAction);
        Assert.Equal(0, bridge.FirstBgIndx);
        Assert.False(bridge.IsReview);
        Assert.Null(bridge.LoginGameServer);
        Assert.Null(bridge.KickMe);
        Assert.Null(bridge.InitFailed);
    }
}
