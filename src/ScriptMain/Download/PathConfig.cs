using Engine.Platform;

/// <summary>
/// Update file names and the local folders derived from them. The folders are recomputed from the
/// application environment on every read; nothing is cached and nothing touches the disk.
/// </summary>
public class PathConfig
{
    private static readonly PathConfig m_sInstance = new();

    private const string m_VersionFileName = "/VersionInfo.txt";
    private const string m_SecondVersionFileName = "/SecondPacket/VersionInfo.txt";
    private const string m_UpdateInfoFileName = "/UpdateInfo.txt";
    private const string m_SecondUpdateInfoFileName = "/SecondPacket/UpdateInfo.txt";
    private const string m_ResourceFolderName = "/Res";
    private const string m_luaFolderName = "/lua";
    private const string m_ABDepFile = "/dep.all";

    private PathConfig()
    {
    }

    public static PathConfig Instance => m_sInstance;

    public string ABDepFile => m_ABDepFile;

    public string VersionFileName => m_VersionFileName;

    public string SecondVersionFileName => m_SecondVersionFileName;

    /// <summary>The local version file: persistent data folder + "/VersionInfo.txt".</summary>
    public string LocalVersionFilePath => App.PersistentDataPath + m_VersionFileName;

    public string UpdateInfoFileName => m_UpdateInfoFileName;

    public string SecondUpdateInfoFileName => m_SecondUpdateInfoFileName;

    /// <summary>Persistent data folder + "/UpdateInfo.txt". Not where the installed list lives (that is <see cref="PersistenPath"/> + "/UpdateInfo.txt").</summary>
    public string LocalUpdateInfoFilePath => App.PersistentDataPath + m_UpdateInfoFileName;

    public string ResFolderPath => m_ResourceFolderName;

    public string LuaFolderPath => m_luaFolderName;

    /// <summary>The live content folder: persistent data folder + "/Res".</summary>
    public string PersistenPath => App.PersistentDataPath + m_ResourceFolderName;

    /// <summary>The download cache: temporary cache folder + "/Res".</summary>
    public string DownLoadCachePath => App.TemporaryCachePath + m_ResourceFolderName;

    /// <summary>Location of a packaged file; <paramref name="relatedPath"/> begins with "/".</summary>
    public string GetAppDataURL(string relatedPath) => App.PackagedContentPath + relatedPath;
}
