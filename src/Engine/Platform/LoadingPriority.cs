/*
 * Levels for App.BackgroundLoadingPriority, which starts at Normal, not the zero value Low.
 */
namespace Engine.Platform;

public enum LoadingPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}
