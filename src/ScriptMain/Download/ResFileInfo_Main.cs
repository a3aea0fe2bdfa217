/// <summary>One downloadable file; plain data shared by the update run and the download queue.</summary>
public class ResFileInfo_Main
{
    /// <summary>Ledger key: "/Res/" + path below the content folder, or "/UpdateInfo.txt".</summary>
    public string name = "";
    /// <summary>Expected digest, 32 upper-case hexadecimal digits.</summary>
    public string md5 = "";
    /// <summary>Declared bytes; used only for the progress figures.</summary>
    public int size;
    public string fileUrl = "";
    public string localfile = "";
    /// <summary>Re-downloads after a digest mismatch used so far; never reset by the queue.</summary>
    public int retryCounter;
}
