public enum UpdateStep
{
    NONE = 0,
    CheckVersion = 1,
    GetUpdateInfoFile = 2,
    CompareRes = 3,
    AskIsDonwload = 4,
    DownloadRes = 5,
    DownloadResMd5NotMatch = 6,
    ReTryDownLoadRes = 7,
    CheckRes = 8,
    CopyRes = 9,
    CleanCache = 10,
    FINISH = 11,
}
