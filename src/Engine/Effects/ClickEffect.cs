using Engine.Platform;
using Engine.Scene;

namespace Engine.Effects;

/// <summary>A short burst at its object's position: an expanding, fading ring, played from each activation.</summary>
/// <remarks>
/// Not playing after creation; each activation of the object (inactive to active) restarts it at host time 0 of
/// the effect, even while a previous play is still running. It plays for <see cref="Duration"/> seconds of host time.
/// </remarks>
public sealed class ClickEffect : Component
{
    private float? _startedAt;

    /// <summary>Seconds of host time one play lasts.</summary>
    public float Duration { get; set; } = 0.4f;

    /// <summary>Ring radius in screen pixels at the end of a play.</summary>
    public float Radius { get; set; } = 22f;

    /// <summary>Times the effect has started.</summary>
    public int Plays { get; private set; }

    /// <summary>Seconds since the current play started; null when it has never played.</summary>
    public float? Age => _startedAt is { } t ? HostTime.SinceStart - t : null;

    public bool IsPlaying => Age is { } age && age <= Duration && SceneObject.ActiveInHierarchy;

    /// <summary>0 at the start of a play to 1 at its end.</summary>
    public float Progress => Age is { } age && Duration > 0 ? Math.Clamp(age / Duration, 0, 1) : 1;

    protected internal override void OnActivated()
    {
        _startedAt = HostTime.SinceStart;
        Plays++;
    }
}
