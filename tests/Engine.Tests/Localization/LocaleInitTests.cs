/*
 * Checks when LocalePackage.Init completes and how its Completed handlers run. With a GameHost,
 * Init returns a pending operation that a later RunFrame finishes; without one it is finished on
 * return. LocaleScope resets the package before each test, so no test meets an operation begun by
 * another.
 */
using Engine.Diagnostics;
using Engine.Localization;
using Engine.Scene;

namespace Engine.Tests.Localization;

[Collection("process-wide state")]
public sealed class LocaleInitTests : IDisposable
{
    private readonly LocaleScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void With_a_host_it_completes_after_the_call_and_its_handlers_run_before_the_flag_is_seen()
    {
        using var host = new GameHost();
        var init = LocalePackage.Init();
        var seen = new List<string>();
        init.Completed += op => seen.Add("first done=" + op.IsDone + " result=" + op.Result?.Code);
        init.Completed += op => seen.Add("second done=" + op.IsDone);

        Assert.False(init.IsDone);
        Assert.Empty(seen);
        // While the operation is pending, a second call returns the same one, so callers share one
        // completion.
        Assert.Same(init, LocalePackage.Init());

        host.RunFrame();

        Assert.True(init.IsDone);
        // Result is already set while the handlers run, but IsDone turns true only after them, so
        // code that polls the flag sees their effects.
        Assert.Equal(["first done=False result=" + LocalePackage.SelectedLocale!.Code, "second done=False"], seen);
    }

    /// <summary>
    /// The probe calls Init from OnFrame. The frame that started the operation must end with it
    /// still pending, although later stages of that frame follow the call.
    /// </summary>
    [Fact]
    public void Started_inside_a_frame_it_is_not_done_before_a_later_frame()
    {
        using var host = new GameHost();
        var probe = new SceneObject(host, "probe").AddComponent<InitProbe>();

        host.RunFrame();
        Assert.NotNull(probe.Init);
        Assert.False(probe.DoneInStartingFrame);
        Assert.False(probe.Init!.IsDone);

        host.RunFrame();
        Assert.True(probe.Init.IsDone);
    }

    [Fact]
    public void Without_a_host_or_when_reset_as_initialised_it_is_done_at_once()
    {
        var init = LocalePackage.Init();
        Assert.True(init.IsDone);
        Assert.Equal(LocalePackage.SelectedLocale, init.Result);

        using var host = new GameHost();
        // A host is present here, so the immediate completion comes from the initialized argument.
        LocalePackage.Reset(initialized: true);
        Assert.True(LocalePackage.Init().IsDone);
    }

    [Fact]
    public void A_handler_added_after_completion_runs_at_once()
    {
        var init = LocalePackage.Init();
        var ran = false;
        init.Completed += _ => ran = true;
        Assert.True(ran);
    }

    [Fact]
    public void A_failing_or_self_removing_handler_does_not_stop_the_others()
    {
        using var host = new GameHost();
        using var log = ConsoleLog.Capture();
        var init = LocalePackage.Init();
        var ran = new List<int>();
        // Declared before the lambda is assigned, so that the lambda can name itself for removal.
        Action<LocaleInit>? self = null;
        self = _ => { ran.Add(1); init.Completed -= self; };
        init.Completed += self;
        init.Completed += _ => throw new InvalidOperationException("handler broke");
        // Adds a handler while the others are being run. It still runs in the same frame, after
        // the rest, which gives 1, 3, 4.
        init.Completed += _ => { ran.Add(3); init.Completed += _ => ran.Add(4); };

        host.RunFrame();

        Assert.True(init.IsDone);
        Assert.Equal([1, 3, 4], ran);
        // The exception ends up in the log and does not leave RunFrame.
        Assert.Contains(log.Messages(LogKind.Exception), m => m.Contains("handler broke"));
    }

    [Fact]
    public void A_reset_drops_a_pending_initialisation()
    {
        using var host = new GameHost();
        var stale = LocalePackage.Init();
        var ran = false;
        stale.Completed += _ => ran = true;
        LocalePackage.Reset();

        host.RunFrame();

        // The frame does not complete the dropped operation, so code that still holds it gets no
        // callback.
        Assert.False(stale.IsDone);
        Assert.False(ran);
    }

    private sealed class InitProbe : Component
    {
        public LocaleInit? Init;
        public bool DoneInStartingFrame;

        protected internal override void OnFrame()
        {
            // Starts the operation once; later frames leave it and the recorded flag alone.
            if (Init != null) return;
            Init = LocalePackage.Init();
            DoneInStartingFrame = Init.IsDone;
        }
    }
}
