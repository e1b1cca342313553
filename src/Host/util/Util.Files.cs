using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft;

public partial class Util
{
    /// Deletes the folder with all its content. A link, at the top or at any level below, is
    /// removed itself; what it points to is never entered.
    public static void DeleteDirectory(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Link)
        {
            if (FileKinds.Of(path, true) == FileKind.Directory) File.Delete(path);
            return;
        }
        if (kind != FileKind.Directory) return;
        DeleteTree(path);
    }

    static void DeleteTree(string dir)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
        {
            if (FileKinds.Of(entry) == FileKind.Directory) DeleteTree(entry);
            else File.Delete(entry);
        }
        Directory.Delete(dir, false);
    }

    /// Size in whole kilobytes; 0 for a missing file.
    public static int FileSize(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (int)(info.Length / 1024) : 0;
    }

    /// Copies a folder tree into another, overwriting files; the source stays. Failures are logged.
    /// Only regular files are copied and folder links are not followed; a destination inside the
    /// source is refused, since the copy would copy itself.
    public static void MoveFile(string source, string destination)
    {
        try
        {
            if (IsInside(destination, source))
            {
                Log.Info("MoveFile: the destination " + destination + " lies inside the source " + source);
                return;
            }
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
            if (FileKinds.Of(file, true) != FileKind.Regular)
            {
                Log.Info("MoveFile: skipped " + file + ", not a regular file");
                continue;
            }
            Log.Info(file);
            var to = destination + Path.DirectorySeparatorChar + Path.GetFileName(file);
            // a link in the destination is replaced, never written through
            if (FileKinds.Of(to) == FileKind.Link) File.Delete(to);
            File.Copy(file, to, true);
        }
        foreach (var dir in Directory.GetDirectories(source))
        {
            if (FileKinds.Of(dir) != FileKind.Directory)
            {
                Log.Info("MoveFile: skipped the folder link " + dir);
                continue;
            }
            CopyTree(dir, destination + Path.DirectorySeparatorChar + Path.GetFileName(dir));
        }
    }

    // Both paths with their links resolved as far as they exist.
    static bool IsInside(string path, string folder)
    {
        var p = RealPath(path);
        var f = RealPath(folder);
        return p == f || p.StartsWith(f.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// The full path with every link in its existing part resolved.
    internal static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full);
        var real = root;
        foreach (var part in full.Substring(root.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(real, part);
            if (FileKinds.Of(next) == FileKind.Link)
            {
                var target = File.ResolveLinkTarget(next, true);
                next = target == null ? next : Path.GetFullPath(target.FullName);
            }
            real = next;
        }
        return real;
    }

    /// The whole file as text; only a regular file is read (a pipe would block, a device never end).
    public static string GetFileText(string path)
    {
        var kind = FileKinds.Of(path, true);
        if (kind == FileKind.Other || kind == FileKind.Directory)
            throw new IOException("GetFileText: " + Path.GetFileName(path) + " is not a regular file");
        return File.ReadAllText(path);
    }
}
