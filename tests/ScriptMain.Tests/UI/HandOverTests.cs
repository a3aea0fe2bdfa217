/*
 * Tests the end of start-up, where the code bundles are loaded and the game's
 * GameLaunch.HotUpdateStart is called. GameAssembly emits a small assembly whose entry point
 * behaves as a Game value asks, and Site packages it beside the other code bundles. A test then
 * runs frames until the screen raises HandedOver or StartupStopped. A working entry point calls
 * HandOverProbe.Enter, so the change in its counter tells whether the game was really started.
 */
using System.Reflection;
using System.Reflection.Emit;
using ContentTool.Build;
using Engine.Platform;
using Engine.Scene;
using ScriptMain.Tests.Code;

namespace ScriptMain.Tests.UI;

/// <summary>Called by the entry points of the game assemblies these tests make.</summary>
public static class HandOverProbe
{
    /// <summary>
    /// Shared by all tests of the process and not reset, so a test reads it first and compares the
    /// difference. It is public, with its class, because the emitted assemblies call in from
    /// outside.
    /// </summary>
    public static int Calls;
    public static void Enter() => Calls++;
}

public class HandOverTests
{
    /// <summary>
    /// GameAssembly turns each value into an image, except that MetadataMissing gives a working
    /// game: there the failure comes from the extra file name which the test adds to DllManager.
    /// </summary>
    public enum Game { Calls, NoType, NoMethod, Throws, NotAnAssembly, BesideInstanceOverload, BesideOneArgumentOverload, InstanceOnly, MetadataMissing }

    /// <summary>A game assembly of its own name (loaded assemblies stay for the process), whose entry point does <paramref name="kind"/>.</summary>
    private static byte[] GameAssembly(Game kind)
    {
        if (kind == Game.NotAnAssembly) return CodeAssemblies.Payload("Game.dll", 5);
        var builder = new PersistedAssemblyBuilder(new AssemblyName("HandOverGame" + Guid.NewGuid().ToString("N")), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("HandOverGame");
        // Abstract together with Sealed is how metadata marks a static class. NoType keeps the
        // entry point but puts it in a type of another name.
        var type = module.DefineType(kind == Game.NoType ? "Other" : "GameLaunch", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
        // InstanceOnly leaves out the Static flag, so a method of the right name exists but cannot
        // be called without an object.
        var method = type.DefineMethod(kind == Game.NoMethod ? "Start" : "HotUpdateStart",
            MethodAttributes.Public | (kind == Game.InstanceOnly ? 0 : MethodAttributes.Static), typeof(void), Type.EmptyTypes);
        // The extra method is either an instance one taking an int or a static one taking a
        // string, so a lookup by name alone would find two candidates.
        if (kind is Game.BesideInstanceOverload or Game.BesideOneArgumentOverload)
        {
            // An overload beside the entry point that is never to be called.
            var other = type.DefineMethod("HotUpdateStart",
                MethodAttributes.Public | (kind == Game.BesideInstanceOverload ? 0 : MethodAttributes.Static),
                typeof(void), kind == Game.BesideInstanceOverload ? [typeof(int)] : [typeof(string)]);
            // The overload throws when run, so picking it by mistake stops start-up and fails the
            // test.
            var throws = other.GetILGenerator();
            throws.Emit(OpCodes.Ldstr, "the overload was called");
            throws.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
            throws.Emit(OpCodes.Throw);
        }
        var il = method.GetILGenerator();
        if (kind == Game.Throws)
        {
            il.Emit(OpCodes.Ldstr, "the game broke");
            il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
        }
        else
        {
            // The emitted call leads back into this test assembly, so the game raises the same
            // counter that the test reads.
            il.Emit(OpCodes.Call, typeof(HandOverProbe).GetMethod(nameof(HandOverProbe.Enter))!);
            il.Emit(OpCodes.Ret);
        }
        // The type has to be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>The screen with the four code bundles packaged (the given game image as "Game.dll").</summary>
    private static LaunchSite Site(byte[] game) => new(android: false, p =>
    {
        foreach (var name in CodeAssemblies.All)
            p.AddBundle(CodeBundleSite.Bundle(name, name == CodeAssemblies.Game ? game
                : name == CodeAssemblies.NodeGraph ? CodeAssemblies.Sample(name) : CodeAssemblies.Framework(name)));
    });

    [Theory]
    [InlineData(Game.BesideInstanceOverload)]
    [InlineData(Game.BesideOneArgumentOverload)]
    public void The_static_parameterless_entry_point_is_called_beside_its_overloads(Game kind)
    {
        using var site = Site(GameAssembly(kind));
        var handedOver = false;
        var stops = new List<string>();
        site.Scene.Logic.HandedOver += () => handedOver = true;
        site.Scene.Logic.StartupStopped += stops.Add;
        var calls = HandOverProbe.Calls;
        // Waiting for either outcome ends the wait at once when the hand-over fails, and the next
        // check then shows the reason instead of a bare timeout.
        Assert.True(site.RunUntil(() => handedOver || stops.Count > 0));
        Assert.Empty(stops);
        Assert.Equal(calls + 1, HandOverProbe.Calls);
        Assert.Empty(site.Errors);
    }

    /// <summary>
    /// A random value of 0 leaves the last step at 0.65, shown as 65%; int.MaxValue - 1 lifts it to
    /// 95%, so the random part spans about 0.3.
    /// </summary>
    [Theory]
    [InlineData(0, "65%")]
    [InlineData(int.MaxValue - 1, "95%")]
    public void The_hand_over_shows_each_step_on_its_own_frame_and_calls_the_entry_point_once(int random, string last)
    {
        using var site = Site(GameAssembly(Game.Calls));
        // Put back with the rest of the host state when the site goes.
        HostRandom.Source = new PinnedRandom(random);
        var handedOver = 0;
        site.Scene.Logic.HandedOver += () => handedOver++;
        var calls = HandOverProbe.Calls;
        var seen = new List<string>();
        // Frame by frame, bounded: the bundle reads complete on worker threads while frames run.
        var bound = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (handedOver == 0 && DateTime.UtcNow < bound)
        {
            site.Scene.Host.RunFrame();
            // Records a text only when it differs from the last one, so a step that holds for many
            // frames counts once and the speed of the bundle reads does not change the list.
            if (seen.Count == 0 || seen[^1] != site.Scene.Percent.Text) seen.Add(site.Scene.Percent.Text);
        }
        // A few frames more give a second call or a second event the chance to show up before the
        // counts are checked.
        site.Scene.Host.RunFrames(5);
        Assert.Equal(1, handedOver);
        Assert.Equal(calls + 1, HandOverProbe.Calls);
        // As drawn at each frame's end; 55 % is set and replaced within one step by 0.65 plus the random part,
        // pinned here to either end of its range.
        Assert.Equal(["10%", "20%", "30%", "40%", "45%", last], seen.Where(t => t.Length > 0 && t != "0%"));
        Assert.Equal("正在加载资源", site.Scene.Tips.Text);
        Assert.Empty(site.Errors);
    }

    [Fact]
    public void Destroying_the_screen_during_the_hand_over_stops_it_before_the_entry_point()
    {
        using var site = Site(GameAssembly(Game.Calls));
        var calls = HandOverProbe.Calls;
        // 20% comes after the bundle load has begun and before the entry point is called, so the
        // screen is destroyed in the middle of the sequence.
        Assert.True(site.RunUntil(() => site.Scene.Percent.Text == "20%"));
        site.Scene.Screen.Destroy();
        site.Scene.Host.RunFrames(30);
        Assert.Equal(calls, HandOverProbe.Calls);
    }

    /// <summary>
    /// Each reason is a part of the error line. InstanceOnly is reported like NoMethod, because
    /// only a static method counts as the entry point.
    /// </summary>
    [Theory]
    [InlineData(Game.NotAnAssembly, "BadImageFormatException")]
    [InlineData(Game.NoType, "no type GameLaunch")]
    [InlineData(Game.NoMethod, "no public method HotUpdateStart")]
    [InlineData(Game.Throws, "InvalidOperationException: the game broke")]
    [InlineData(Game.InstanceOnly, "while calling GameLaunch.HotUpdateStart: MissingMethodException: GameLaunch has no public method HotUpdateStart")]
    [InlineData(Game.MetadataMissing, "while registering the metadata assemblies: KeyNotFoundException: no bytes of Missing.dll")]
    public void A_failing_step_writes_one_error_line_and_start_up_stops_there(Game kind, string reason)
    {
        // A metadata assembly that no bundle holds: its registration finds no bytes.
        if (kind == Game.MetadataMissing) DllManager.AOTMetaAssemblyFiles.Add("Missing.dll");
        try
        {
            using var site = Site(GameAssembly(kind));
            FailsWithOneLine(site, reason);
        }
        finally
        {
            // The list is shared by the process, so the name is taken out even when an assertion
            // fails. For the other kinds it was not added and the removal does nothing.
            DllManager.AOTMetaAssemblyFiles.Remove("Missing.dll");
        }
    }

    /// <summary>
    /// Runs until start-up stops, then ten frames more: the percent must not move, HandedOver must
    /// not come, and there must be just one stop and one error line holding the reason.
    /// </summary>
    private static void FailsWithOneLine(LaunchSite site, string reason)
    {
        var stops = new List<string>();
        var handedOver = false;
        site.Scene.Logic.StartupStopped += stops.Add;
        site.Scene.Logic.HandedOver += () => handedOver = true;
        Assert.True(site.RunUntil(() => stops.Count > 0));
        var bar = site.Scene.Percent.Text;
        site.Scene.Host.RunFrames(10);
        Assert.Equal(bar, site.Scene.Percent.Text);
        Assert.False(handedOver);
        var error = Assert.Single(site.Errors, e => e.StartsWith("hand-over stopped", StringComparison.Ordinal));
        Assert.Contains(reason, error);
        // A call through reflection wraps what the game throws in this exception; the line has to
        // name the cause inside it.
        Assert.DoesNotContain("TargetInvocationException", error);
        Assert.Single(stops);
    }

    [Fact]
    public void Without_a_bundle_manager_the_load_stops_at_ten_percent_with_an_error()
    {
        using var site = new LaunchSite(android: false);
        // The manager goes before the first frame is run, so the load step finds none when it gets
        // there.
        GfxLogicBrige.Instance.ABManager!.SceneObject.Destroy();
        var stops = new List<string>();
        site.Scene.Logic.StartupStopped += stops.Add;
        Assert.True(site.RunUntil(() => site.AtBundleLoad));
        site.Scene.Host.RunFrames(5);
        Assert.Equal("10%", site.Scene.Percent.Text);
        Assert.Contains(site.Errors, e => e.Contains("no bundle manager", StringComparison.Ordinal));
        Assert.Single(stops);
    }

    private sealed class PinnedRandom(int value) : Random
    {
        /// <summary>
        /// Ignores the range asked for and pins only this overload; other methods of Random keep
        /// their usual results.
        /// </summary>
        public override int Next(int minValue, int maxValue) => value;
    }
}
