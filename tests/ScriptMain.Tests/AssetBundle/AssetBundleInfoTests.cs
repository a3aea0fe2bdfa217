/*
 * Checks AssetBundleInfo handles against a real GameHost whose clock moves only when frames run,
 * so idle lifetimes are tested without real waiting. The constructor runs one frame to set the
 * starting time. After that, tests make handles with Ready, move time with Wait, and attach small
 * zip archives made by Bundle when a main asset is needed. Warnings go into a log capture and are
 * compared by text.
 */
using System.IO.Compression;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Tasks;
using GameFramework;

namespace ScriptMain.Tests.AssetBundle;

/// <summary>Bundle handles: idle lifetimes on a host clock that steps 0.5 s a frame, counts, dependencies, main asset and clones.</summary>
public sealed class AssetBundleInfoTests : IDisposable
{
    /// <summary>
    /// Wait turns seconds into frames by doubling them, which holds only while this step is 0.5 s.
    /// </summary>
    private readonly GameHost _host = new(new FixedStepClock(0.5));
    private readonly LogCapture _log = ConsoleLog.Capture();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "abi-tests-" + Guid.NewGuid().ToString("N"));

    public AssetBundleInfoTests()
    {
        Directory.CreateDirectory(_dir);
        _host.RunFrame(); // host time 0
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Advances host time by whole seconds.</summary>
    private void Wait(float seconds) => _host.RunFrames((int)(seconds * 2));

    /// <summary>
    /// ResetLifeTime starts the idle clock at the current host time. Setting isReady alone does
    /// not, so without this call a handle made late in a test could count as unused at once.
    /// </summary>
    private static AssetBundleInfo Ready(string name = "b")
    {
        var h = new AssetBundleInfo(false) { bundleName = name, isReady = true };
        h.ResetLifeTime();
        return h;
    }

    /// <summary>
    /// Writes the entries in the order given, under a fresh file name so that one test can open
    /// several bundles. Tests list the asset they expect as mainObject first.
    /// </summary>
    private ContentArchive Bundle(params (string Name, string Text)[] entries)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".ab");
        // The zip must be closed before it is opened for reading, because its directory is written
        // on dispose. Each writer is closed before the next entry, since create mode allows one
        // open entry at a time.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (name, text) in entries)
                using (var w = new StreamWriter(zip.CreateEntry(name).Open()))
                    w.Write(text);
        return ContentArchive.OpenFile(path) ?? throw new InvalidOperationException("fixture bundle did not open");
    }

    [Fact]
    public void A_ready_handle_becomes_unused_after_five_idle_seconds_and_a_reference_or_a_negative_lifetime_keeps_it()
    {
        // Without a reference the new handle is still not unused, because it is not ready.
        var fresh = new AssetBundleInfo(true);
        Assert.Equal((5f, 0, false, false), (fresh.minLifeTime, fresh.refCount, fresh.isReady, fresh.isUnused));

        var h = Ready();
        // Nine frames give 4.5 s and the handle is kept. The tenth makes exactly 5 s, which
        // already counts as expired.
        Wait(4.5f);
        Assert.False(h.isUnused);
        Wait(0.5f);
        Assert.True(h.isUnused);

        h.Retain();
        Assert.False(h.isUnused);
        Wait(1);
        h.Release(); // back to 0: the idle clock starts again now
        Assert.False(h.isUnused);
        Wait(5);
        Assert.True(h.isUnused);

        // The count goes from 0 to -1, as Release does not stop at zero. The negative lifetime
        // keeps the handle even after 100 s.
        h.minLifeTime = -1;
        h.Release();
        Wait(100);
        Assert.Equal(-1, h.refCount);
        Assert.False(h.isUnused);
    }

    [Fact]
    public void Setting_ready_does_not_start_the_idle_clock_and_a_release_on_a_handle_not_ready_does_not_restart_it()
    {
        Wait(10);
        var h = new AssetBundleInfo(false) { isReady = true };
        Assert.True(h.isUnused); // idle since the app started

        // Released at 12 s while not ready, so its idle clock still counts from 0. Once ready it
        // has been idle for 12 s, past the 5 s limit.
        var notReady = new AssetBundleInfo(false);
        notReady.Retain();
        Wait(2);
        notReady.Release();
        notReady.isReady = true;
        Assert.True(notReady.isUnused);
    }

    [Fact]
    public void Dependencies_count_once_record_every_dependant_and_are_released_by_dispose()
    {
        var target = Ready("shared");
        var a = Ready("a");
        // A separate handle with the same name. The repeated and the null AddDependency calls on a
        // change nothing, so target ends with two references and lists "a" twice.
        var twin = Ready("a");
        a.AddDependency(target);
        a.AddDependency(target);
        a.AddDependency(null);
        twin.AddDependency(target);
        Assert.Equal(2, target.refCount);
        Assert.Equal(["a", "a"], target.DependentNames);

        Wait(10);
        Assert.False(target.isUnused);
        var raised = new List<AssetBundleInfo>();
        a.onUnloaded = raised.Add;
        a.Dispose();
        // Disposing a takes away one reference and one of the two equal names, leaving twin's.
        Assert.Equal((1, 1), (target.refCount, target.DependentNames.Count));
        Assert.Empty(a.Dependencies);
        twin.Dispose();
        Assert.Equal(0, target.refCount);
        Assert.Empty(target.DependentNames);
        Wait(4.5f);
        Assert.False(target.isUnused); // its clock restarted at the last release
        Wait(0.5f);
        Assert.True(target.isUnused);

        a.Dispose(); // again: releases nothing, raises again
        Assert.Equal(0, target.refCount);
        Assert.Equal([a, a], raised);
    }

    [Fact]
    public void Preload_lifetime_reaches_direct_dependencies_only()
    {
        var root = Ready("root");
        var child = Ready("child");
        var grandchild = Ready("grandchild");
        root.AddDependency(child);
        child.AddDependency(grandchild);
        root.ResetChildLifeTimeAfterPreload(0);
        Assert.Equal((5f, 0f, 5f), (root.minLifeTime, child.minLifeTime, grandchild.minLifeTime));
        // The link from root is the child's one reference. Releasing it gives 0, and with a
        // lifetime of 0 the child is unused without any waiting.
        child.Release();
        Assert.True(child.isUnused);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Dispose_unloads_the_bundle_and_forgets_it_only_with_its_objects(bool all, bool objectGone)
    {
        var h = Ready();
        h.bundle = Bundle(("notes.txt", "hello"));
        // Read before Dispose, so the object's own survival can be checked apart from what the
        // handle returns afterwards.
        var main = h.mainObject;
        Assert.IsType<TextAsset>(main);
        h.Dispose(all);
        Assert.Equal(!all, h.bundle != null);
        Assert.Equal(objectGone, !main.IsAlive());
        Assert.Equal(objectGone, h.mainObject == null);
    }

    [Fact]
    public void Dispose_with_objects_after_one_without_them_forgets_the_unloaded_bundle()
    {
        var h = Ready();
        h.bundle = Bundle(("notes.txt", "hello"));
        // This leaves the field pointing at an unloaded bundle. The second call must still clear
        // it although nothing is left to unload.
        h.Dispose(false);
        Assert.True(h.bundle!.IsUnloaded);
        h.Dispose(true);
        Assert.Null(h.bundle);
    }

    [Fact]
    public void Mirror_memory_unloads_this_bundle_and_its_dependencies_but_keeps_objects_and_links()
    {
        var h = Ready("a");
        var dep = Ready("d");
        h.AddDependency(dep);
        h.bundle = Bundle(("x.txt", "x"));
        dep.bundle = Bundle(("y.txt", "y"));
        var main = h.mainObject;
        h.DisposeMirrorMemory();
        Assert.True(h.bundle!.IsUnloaded && dep.bundle!.IsUnloaded);
        Assert.True(main.IsAlive());
        // Unlike Dispose, this call gives up no references: dep keeps its count of 1 and stays in
        // the dependency list.
        Assert.Equal(1, dep.refCount);
        Assert.Single(h.Dependencies);
    }

    [Fact]
    public void Clones_of_a_scene_object_template_are_named_like_it_and_each_adds_a_reference()
    {
        var h = Ready("ui");
        h.bundle = Bundle(("ui/Panel.template", """{ "children": [ { "name": "Icon", "position": [1, 2, 3] } ] }"""), ("ui/icon.png", ""));
        var first = h.Instantiate();
        var second = h.Instantiate(false);
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        // The clone's name is the entry's file name without folder or extension, with nothing
        // added for the second copy.
        Assert.Equal(("Panel", "Panel"), (first.Name, second!.Name));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), first.FindChild("Icon")!.LocalPosition);
        Assert.Equal(2, h.refCount);
        Assert.Empty(_log.Messages(LogKind.Warning));
    }

    [Fact]
    public void A_texture_main_asset_or_a_missing_one_is_warned_about_and_gives_nothing()
    {
        var texture = Ready("tex");
        // The texture comes first and so is the main asset. The template behind it is not used as
        // a substitute.
        texture.bundle = Bundle(("art/icon.png", "not really a png"), ("ui/Panel.template", "{}"));
        Assert.Null(texture.Instantiate());
        Assert.Equal(0, texture.refCount);

        // The bundle holds a usable template, but mainObject stays null until isReady is set.
        var notReady = new AssetBundleInfo(false) { bundleName = "later" };
        notReady.bundle = Bundle(("ui/Panel.template", "{}"));
        Assert.Null(notReady.Instantiate());
        Assert.Null(notReady.mainObject);

        var empty = Ready("empty");
        empty.bundle = Bundle();
        Assert.Null(empty.mainObject);

        // Only the two Instantiate calls warn. Reading mainObject directly, on the handle not
        // ready or on the empty bundle, logs nothing.
        Assert.Equal(["Instantiate  icon is TextureAsset", "资源缺失-> mainObject is null  later"], _log.Messages(LogKind.Warning));
    }

    [Fact]
    public void A_malformed_template_or_a_thread_without_a_host_is_warned_about_and_gives_nothing()
    {
        var broken = Ready("broken");
        // The JSON parses, but children is a number where a list is needed, so cloning fails and
        // no reference is added.
        broken.bundle = Bundle(("ui/Panel.template", """{ "children": 5 }"""));
        Assert.Null(broken.Instantiate());
        Assert.Null(broken.Instantiate(false));
        Assert.Equal(0, broken.refCount);

        var good = Ready("good");
        good.bundle = Bundle(("ui/Dialog.template", "{}"));
        (bool Ran, SceneObject? Clone) fromWorker = default;
        var worker = new Thread(() => fromWorker = (true, good.Instantiate()));
        worker.Start();
        worker.Join();
        Assert.Equal((true, null), fromWorker);
        Assert.Equal(0, good.refCount);

        var warnings = _log.Messages(LogKind.Warning);
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings.Take(2), w => Assert.StartsWith("Instantiate  Panel cannot be cloned: template ui/Panel.template is malformed", w));
        Assert.StartsWith("Instantiate  Dialog cannot be cloned: no host", warnings[2]);
    }

    [Fact]
    public void Enumerations_keep_their_values()
    {
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<LoadState>().Select(v => (int)v));
        // Reflecting over the fields pairs names with values in declared order. Enum.GetValues
        // would sort by value and put RootAsset (3 = 1 + 2) before Standalone (4).
        var exportTypes = typeof(AssetBundleExportType).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(f => (f.Name, (int)f.GetValue(null)!));
        Assert.Equal([("Asset", 1), ("Root", 2), ("Standalone", 4), ("RootAsset", 3)], exportTypes);
    }
}
