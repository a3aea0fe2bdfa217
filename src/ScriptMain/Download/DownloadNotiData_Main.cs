/// <summary>One notice from the download client's handlers to the queue's per-frame handler.</summary>
public class DownloadNotiData_Main
{
    public bool isSucc;
    public int totalSize;
    public int completedSize;
    public int totalNum;
    public int completedNum;
    public int currBytesReceived;
}
