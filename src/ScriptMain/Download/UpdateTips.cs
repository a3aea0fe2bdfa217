using System.Globalization;
using Engine.Diagnostics;
using Engine.Scene;

/// <summary>Turns tip ids into launcher texts of the selected language (table "UpdateTips", key = the id in decimal).</summary>
public class UpdateTips
{
    public UpdateTips()
    {
    }

    /// <summary>
    /// The text of tip <paramref name="id"/>, or "" when the table or entry is missing (logged by the language
    /// manager) or when the bridge holds no live language manager (after the update screen is gone; logged here).
    /// </summary>
    public static string GetTipByID(int id)
    {
        var manager = GfxLogicBrige.Instance.LanguageManagerMain;
        if (!manager.IsAlive())
        {
            ConsoleLog.Error("UpdateTips.GetTipByID(" + id.ToString(CultureInfo.InvariantCulture) + "): no language manager, no text");
            return "";
        }
        return manager!.GetLocalizedString(id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The text of the error tip of <paramref name="updateResult"/>.</summary>
    public static string GetUpdateErrorTip(UpdateResult updateResult) => GetTipByID(GetUpdateErrorTipID(updateResult));

    internal static int GetUpdateErrorTipID(UpdateResult updateResult) => updateResult switch
    {
        UpdateResult.GetVersionFail => 11,
        UpdateResult.GetUpdateInfoFileFail => 11,
        UpdateResult.DownloadInComplete => 12,
        UpdateResult.DownloadFail => 13,
        UpdateResult.CopyDataFileFail => 14,
        UpdateResult.GenerateVersionFileFail => 15,
        UpdateResult.GenerateFileListFail => 16,
        UpdateResult.CleanCacheFail => 17,
        UpdateResult.LoadRomoteFailListError => 11,
        _ => 18,
    };
}
