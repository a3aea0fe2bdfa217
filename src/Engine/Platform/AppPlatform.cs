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

public enum NetworkReach
{
    None,
    CarrierData,
    LocalNetwork,
}

public enum LoadingPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}
