/*
 * Drives effects through activation changes and host frames and checks when they play, what they
 * record and when it expires. The clock moves 0.1 s per frame, so ages and play times can be
 * counted in frames. Calling Sample directly records a point without moving time, which lets a
 * test fill the trail before anything ages.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests.Effects;

/// <summary>Activation handlers: an object turning active restarts its effects; the trail samples and ages on host time.</summary>
public sealed class EffectActivationTests : IDisposable
{
    private readonly GameHost _host = new(new FixedStepClock(0.1));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Turning_active_in_the_hierarchy_restarts_the_effect_and_nothing_else_does()
    {
        var parent = new SceneObject(_host, "Parent");
        var child = new SceneObject(_host, "Click", parent);
        var effect = child.AddComponent<ClickEffect>();
        _host.RunFrame();
        // Attaching a component to an object that is already active does not count as an
        // activation.
        Assert.Equal((0, false), (effect.Plays, effect.IsPlaying));

        child.SetActive(true); // already active
        Assert.Equal(0, effect.Plays);
        child.SetActive(false);
        child.SetActive(true);
        Assert.Equal(1, effect.Plays);
        Assert.True(effect.IsPlaying);

        parent.SetActive(false);
        child.SetActive(false);
        child.SetActive(true); // still inactive through its parent
        Assert.Equal(1, effect.Plays);
        // The child's own flag was already on; the parent's change makes it active in the
        // hierarchy, and that starts the second play.
        parent.SetActive(true);
        Assert.Equal(2, effect.Plays);

        _host.RunFrames(5); // 0.5 s: past the play's 0.4 s
        Assert.False(effect.IsPlaying);
        // Progress stops at 1 although 0.5 s of a 0.4 s play would give 1.25.
        Assert.Equal(1f, effect.Progress);
    }

    [Fact]
    public void An_exception_in_an_activation_handler_is_logged_and_the_others_still_run()
    {
        using var log = Engine.Diagnostics.ConsoleLog.Capture();
        var o = new SceneObject(_host, "O");
        // Attached before the effect, so that if handlers run in the order of attachment, the
        // exception comes first and the play count shows that it did not end the round.
        o.AddComponent<Throwing>();
        var effect = o.AddComponent<ClickEffect>();
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(1, effect.Plays);
        Assert.Single(log.Messages(Engine.Diagnostics.LogKind.Exception));
    }

    private sealed class Throwing : Component
    {
        protected internal override void OnActivated() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void The_trail_keeps_recent_positions_only_and_restarts_empty_on_activation()
    {
        var o = new SceneObject(_host, "Trail");
        var trail = o.AddComponent<TrailEffect>();
        trail.Lifetime = 0.25f;
        for (var i = 0; i < 5; i++)
        {
            o.LocalPosition = new Vector3(i, 0, 0);
            _host.RunFrame();
        }
        _host.RunFrame(); // unmoved: no new point
        // At the sixth frame the points at x = 2, 3 and 4 are 0.3, 0.2 and 0.1 s old, so a
        // lifetime of 0.25 s keeps the last two.
        Assert.Equal([3f, 4f], trail.Points.Select(p => p.Position.X));

        o.SetActive(false);
        o.SetActive(true);
        Assert.Empty(trail.Points);

        // No frame runs in this loop, so nothing expires and only the cap can limit the count.
        for (var i = 0; i < TrailEffect.MaxPoints + 10; i++)
        {
            o.LocalPosition = new Vector3(i, 0, 0);
            trail.Sample();
        }
        Assert.Equal(TrailEffect.MaxPoints, trail.Points.Count());
    }

    [Fact]
    public void A_full_trail_keeps_its_newest_points_oldest_first_and_ages_them_out_across_the_wrap()
    {
        var o = new SceneObject(_host, "Trail");
        var trail = o.AddComponent<TrailEffect>();
        trail.Lifetime = 0.25f;
        var extra = 10;
        for (var i = 0; i < TrailEffect.MaxPoints + extra; i++)
        {
            o.LocalPosition = new Vector3(i, 0, 0);
            trail.Sample();
        }
        // With ten samples more than fit, x = 0 to 9 are overwritten and the list must start at x
        // = 10, even though the storage has wrapped.
        Assert.Equal(Enumerable.Range(extra, TrailEffect.MaxPoints).Select(i => (float)i), trail.Points.Select(p => p.Position.X));

        // Frames move host time on: the samples above share one instant and age out together, and the unmoved
        // object is then sampled afresh.
        _host.RunFrames(30);
        Assert.Equal([TrailEffect.MaxPoints + extra - 1f], trail.Points.Select(p => p.Position.X));
        o.LocalPosition = new Vector3(-1, 0, 0);
        _host.RunFrame();
        // The newest point must still come last after the old ones have expired.
        Assert.Equal(-1f, trail.Points.Last().Position.X);
    }
}
