/*
 * Hands the Lua binder one delegate per script-visible name, so a script call on a download item
 * runs the matching lambda against the C# object.
 */
using System;
using Tinderloft.Scripting;

namespace Tinderloft;

/// Download items at global level: the pooled road (SetDownloadData, startThreadDownLoad) and the
/// script road (setLuaCallback, StartDownload).
[LuaBinding]
static class DownloadItemBinding
{
    static void Register(LuaBinder b)
    {
        // The first StartDownload overload passes a null callback through the C# default argument.
        // DownloadItem is abstract, so no constructor is registered here; scripts can construct
        // only the class below.
        b.Class<DownloadItem>(null)
            .Method("StartDownload", (DownloadItem d) => d.StartDownload())
            .Method("StartDownload", (DownloadItem d, Action<string> callback) => d.StartDownload(callback))
            .Method("GetProcess", (DownloadItem d) => d.GetProcess())
            .Method("GetCurrentLength", (DownloadItem d) => d.GetCurrentLength())
            .Method("GetLength", (DownloadItem d) => d.GetLength())
            .Method("Destroy", (DownloadItem d) => d.Destroy())
            .Field("isStartDownload", d => d.isStartDownload, (d, v) => d.isStartDownload = v);
        // Argument order matters: the constructor takes the file name before the folder, while
        // SetDownloadData takes one complete path.
        b.Class<WebRequestDownloadItem>(null)
            .Constructor((string url, string fileName, string folder) => new WebRequestDownloadItem(url, fileName, folder))
            .Method("SetDownloadData", (WebRequestDownloadItem d, string url, string filePath) => d.SetDownloadData(url, filePath))
            .Method("startThreadDownLoad", (WebRequestDownloadItem d, Action<string, int> callback) => d.startThreadDownLoad(callback))
            .Method("setLuaCallback", (WebRequestDownloadItem d, LuaFunction func) => d.setLuaCallback(func));
    }
}
