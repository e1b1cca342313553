/*
 * File and folder helpers that hold no state. MoveFile passes its work to the recursive CopyTree
 * and turns an exception into a log line, while the other public helpers let theirs reach the
 * caller.
 */
using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft;

public partial class Util
{
    /// <summary>
    /// A missing folder is a no-op; a failure midway leaves what was not yet deleted.
    /// </summary>
    public static void DeleteDirectory(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (var dir in Directory.GetDirectories(path)) Directory.Delete(dir, true);
        Directory.Delete(path, true);
    }

    /// Size in whole kilobytes; 0 for a missing file.
    public static int FileSize(string path)
    {
        var info = new FileInfo(path);
        // Division rounds down: 2047 bytes give 1 and 1023 give 0, so 0 does not prove the file is
        // missing.
        return info.Exists ? (int)(info.Length / 1024) : 0;
    }

    /// Copies a folder tree into another, overwriting files; the source stays. Failures are logged.
    public static void MoveFile(string source, string destination)
    {
        try
        {
            // The first failure ends the whole copy; files already copied stay in the destination.
            CopyTree(source, destination);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    static void CopyTree(string source, string destination)
    {
        if (!Directory.Exists(destination)) Directory.CreateDirectory(destination);
        foreach (var file in Directory.GetFiles(source))
        {
            Log.Info(file);
            File.Copy(file, destination + Path.DirectorySeparatorChar + Path.GetFileName(file), true);
        }
        foreach (var dir in Directory.GetDirectories(source))
            CopyTree(dir, destination + Path.DirectorySeparatorChar + Path.GetFileName(dir));
    }

    public static string GetFileText(string path) => File.ReadAllText(path);
}
