public enum UpdateResult
{
    NONE = 0,
    Success = 1,
    GetVersionFail = 2,
    GetUpdateInfoFileFail = 3,
    DownloadInComplete = 4,
    DownloadFail = 5,
    CopyDataFileFail = 6,
    GenerateVersionFileFail = 7,
    GenerateFileListFail = 8,
    CleanCacheFail = 9,
    LoadRomoteFailListError = 10,
}
