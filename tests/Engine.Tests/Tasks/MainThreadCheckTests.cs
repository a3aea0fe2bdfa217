#if DEBUG
using System.Collections;
using Engine.Localization;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

/// <summary>Main-thread-only calls made from another thread are refused in debug builds and change nothing.</summary>
[Collection("process-wide state")]
public class MainThreadCheckTests
{
    private sealed class Owner : Component { }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>Runs <paramref name="action"/> on a fresh thread without a host and returns what it threw.</summary>
    private static Exception? OnWorker(Action action)
    {
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { thrown = ex; }
        }) { Name = "worker" };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker did not finish");
        return thrown;
    }

    public static TheoryData<string, string> Calls() => new()
    {
        { "start task", "TaskRunner.Start" },
        { "stop task", "TaskRunner.Stop" },
        { "stop all tasks", "TaskRunner.StopAll" },
        { "create object", "new SceneObject" },
        { "set parent", "SceneObject.SetParent" },
        { "add component", "SceneObject.AddComponent" },
        { "destroy component", "Component.Destroy" },
        { "destroy object", "SceneObject.Destroy" },
        { "read locales", "LocalePackage.AvailableLocales" },
        { "read locale", "LocalePackage.SelectedLocale" },
        { "select locale", "LocalePackage.SelectedLocale" },
        { "init locales", "LocalePackage.Init" },
        { "read table", "LocalePackage.GetTable" },
        { "reset locales", "LocalePackage.Reset" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_from_another_thread_is_refused_and_named(string call, string named)
    {
        using var locales = new Localization.LocaleScope();
        using var host = new GameHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var owner = root.AddComponent<Owner>();
        var task = owner.StartTask(Forever());
        var english = LocalePackage.AvailableLocales.Single(l => l.Code == "en");
        LocalePackage.SelectedLocale = english;
        Action action = call switch
        {
            "start task" => () => owner.StartTask(Forever()),
            "stop task" => () => owner.StopTask(task),
            "stop all tasks" => owner.StopAllTasks,
            "create object" => () => _ = new SceneObject(host, "late"),
            "set parent" => () => child.SetParent(root),
            "add component" => () => child.AddComponent<Owner>(),
            "destroy component" => owner.Destroy,
            "destroy object" => root.Destroy,
            "read locales" => () => _ = LocalePackage.AvailableLocales,
            "read locale" => () => _ = LocalePackage.SelectedLocale,
            "select locale" => () => LocalePackage.SelectedLocale = LocalePackage.DefaultLocales[0],
            "init locales" => () => LocalePackage.Init(),
            "read table" => () => LocalePackage.GetTable("UpdateTips", english),
            "reset locales" => () => LocalePackage.Reset(),
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };

        var error = Assert.IsType<InvalidOperationException>(OnWorker(action));

        Assert.StartsWith(named + " is main-thread only: called on thread ", error.Message);
        Assert.Contains("(worker)", error.Message);
        Assert.Equal(["root", "child"], host.Scene.Roots.Select(o => o.Name));
        Assert.Empty(child.Components);
        Assert.True(owner.IsAlive());
        Assert.False(task.IsDone);
        Assert.Equal(1, host.Tasks.RunningCount);
        Assert.Same(english, LocalePackage.SelectedLocale);
    }

    [Fact]
    public void Without_a_running_host_the_locale_package_serves_any_thread()
    {
        using var locales = new Localization.LocaleScope();
        Locale? selected = null;

        Assert.Null(OnWorker(() =>
        {
            LocalePackage.SelectedLocale = LocalePackage.AvailableLocales[2];
            selected = LocalePackage.SelectedLocale;
        }));

        Assert.Equal("en", selected?.Code);
    }

    [Fact]
    public void A_thread_that_runs_its_own_host_may_use_the_locale_package()
    {
        using var locales = new Localization.LocaleScope();
        using var host = new GameHost();

        Assert.Null(OnWorker(() =>
        {
            using var own = new GameHost();
            _ = LocalePackage.SelectedLocale;
            new SceneObject("mine").AddComponent<Owner>().StartTask(Forever());
        }));
    }
}
#endif
