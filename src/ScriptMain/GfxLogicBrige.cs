using System.Text.Json.Nodes;
using Engine.Platform;
using GameFramework;

/// <summary>
/// The one process-wide object through which the launcher and the game's logic reach each other.
/// Data only: the launcher stores its components and the content version here; the game fills its slots.
/// </summary>
public class GfxLogicBrige
{
    private static readonly GfxLogicBrige _instance = new();

    private AssetBundleManager? _abManager;
    private string _gameVersion;
    private int _firstBgIndx;
    private bool _isReview;

    // An explicit static constructor makes the instance appear at the first use of the class and not earlier,
    // so it takes the app version the host has been configured with by then.
    static GfxLogicBrige()
    {
    }

    private GfxLogicBrige()
    {
        _gameVersion = App.Version;
    }

    public static GfxLogicBrige Instance => _instance;

    /// <summary>Non-owning; reads as absent once the host destroys the component.</summary>
    public AssetBundleManager? ABManager
    {
        get => _abManager;
        set => _abManager = value;
    }

    public string GameVersion
    {
        get => _gameVersion;
        set => _gameVersion = value;
    }

    public UpdateUILogic? NewUpdateuiLogic;
    public LanguageManager_Main? LanguageManagerMain;
    public DownloadManager_Main? DownloadManager;
    public Action? GameStartAction;

    public int FirstBgIndx
    {
        get => _firstBgIndx;
        set => _firstBgIndx = value;
    }

    public bool IsReview
    {
        get => _isReview;
        set => _isReview = value;
    }

    public Action<int, JsonNode?>? LoginGameServer;
    public Action? KickMe;
    public Action? InitFailed;
}
