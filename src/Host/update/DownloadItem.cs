namespace Tinderloft;

/// One file to fetch: where from, where to, and whether it is busy.
public abstract class DownloadItem
{
    public string m_srcUrl;
    public string m_savePath;
    public string m_fileNameWithoutExt;
    public string m_fileExt;
    public string m_saveFilePath;
    public long m_fileLength;
    public long m_currentLength;
    protected bool m_isStartDownload;

    /// The started flag: the item is busy.
    public bool isStartDownload { get => m_isStartDownload; set => m_isStartDownload = value; }

    protected DownloadItem() { }

    protected DownloadItem(string url, string fileName, string folder)
    {
        m_srcUrl = url;
        m_savePath = folder;
        m_fileNameWithoutExt = fileName;
        m_isStartDownload = false;
        m_saveFilePath = (folder + "/" + fileName).Replace("?", "kql");
    }

    public virtual void StartDownload(System.Action<string> callback = null) { }
    public abstract float GetProcess();
    public abstract long GetCurrentLength();
    public abstract long GetLength();
    public abstract void Destroy();
}
