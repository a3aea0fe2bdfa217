/*
 * Names App.Configure accepts for Host:Platform, in any case; only Android permits jar addresses.
 */
namespace Engine.Platform;

public enum AppPlatform
{
    WindowsEditor,
    MacEditor,
    LinuxEditor,
    WindowsDesktop,
    MacDesktop,
    LinuxDesktop,
    Android,
    IOS,
}
