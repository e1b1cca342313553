using System.IO;

namespace Tinderloft;

public static class FileTool
{
    /// Writes all the bytes as the file's new content. The bytes go to "<path>.part" first and then
    /// replace the file, flushed to the disk, so a failed or cut write leaves the old file; no folder
    /// is made.
    public static void CreatFile(string filePath, byte[] bytes) =>
        Tinderloft.Engine.AtomicFile.WriteAllBytes(filePath, bytes ?? System.Array.Empty<byte>());

    /// Makes the folder of the file path, with its parents; nothing for an empty path.
    public static void CreateDirectory(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }
}
