using Engine.Scene;

public class DownloadManager_Main : Component
{
}
