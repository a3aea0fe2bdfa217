using Engine.Diagnostics;

// Placeholders for the launch sequence, which replaces this file.
public partial class UpdateUILogic
{
    public void BeginLoadResource() => ConsoleLog.Warning("UpdateUILogic.BeginLoadResource: not built yet");

    public void BeginLoadResourceImpl() => ConsoleLog.Warning("UpdateUILogic.BeginLoadResourceImpl: not built yet");
}
