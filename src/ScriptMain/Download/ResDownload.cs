using Engine.Diagnostics;

/// <summary>
/// One content-update run: its state lives here; the version check, the list comparison and the
/// download and install are the other parts of this class.
/// </summary>
public partial class ResDownload
{
    private readonly UpdateUILogic m_UILogic;
    protected string m_stringLocalVersion = "1.0.0.0";
    protected string m_stringAppVersion = "1.0.0.0";
    protected string m_stringRemoteVersion = "1.0.0.0";
    private UpdateStep m_curUpdateStep = UpdateStep.NONE;
    protected List<ResFileInfo_Main> m_lstNewDownloadFiles = new();
    protected List<ResFileInfo_Main> m_lstNewUpdateFiles = new();
    protected ResFileInfo_Main? m_remoteUpdateInfo;
    protected float m_fDownloadSize;
    /// <summary>Bytes per megabyte, for the speed and the time left.</summary>
    protected static float mUnit = 1048576f;

    public ResDownload(UpdateUILogic vUILogic)
    {
        m_UILogic = vUILogic;
    }

    /// <summary>
    /// <paramref name="callback"/> for the download queue, ending the run in <paramref name="failure"/> when it faults.
    /// The queue calls it from a frame handler, where a fault would only be logged and the run would wait for ever.
    /// </summary>
    private Action<bool> EndsInFailureOnFault(Action<bool> callback, UpdateResult failure) => bSucc =>
    {
        var finishedBefore = m_finishCount;
        try
        {
            callback(bSucc);
        }
        catch (Exception ex)
        {
            ConsoleLog.Error("the update stopped: " + ex.GetType().Name + ": " + ex.Message);
            ConsoleLog.Exception(ex);
            // An outcome already reported stands: a run reports one per attempt.
            if (!IsReplaced && m_finishCount == finishedBefore) UpdateFinish(failure);
        }
    };

    /// <summary>Outcomes reported so far.</summary>
    private int m_finishCount;

    public UpdateStep CurUpdateStep
    {
        get => m_curUpdateStep;
        set => m_curUpdateStep = value;
    }

    /// <summary>Bytes.</summary>
    public float TotolDownloadSize { get; set; }
    /// <summary>Bytes.</summary>
    public float AlreadyDownloadSize { get; set; }
    /// <summary>Seconds of host time since start.</summary>
    protected float DownloadStartTime { get; set; }
    /// <summary>Megabytes per second.</summary>
    public float DownloadSpeed { get; set; }
    /// <summary>Seconds.</summary>
    public float LeftTime { get; set; }
}
