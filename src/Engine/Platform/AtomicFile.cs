using System;
using System.IO;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Tinderloft.Engine;

/// Files that must survive a crash or a power cut: written under "<target>.part", flushed to the
/// disk, renamed over the target, and the folder flushed so that the rename itself is kept. A
/// failure deletes the part and leaves the old target as it was.
public static partial class AtomicFile
{
    public const string PartSuffix = ".part";

    /// Writes all the bytes as the file's new content; no folder is made.
    public static void WriteAllBytes(string target, byte[] bytes) => WriteThroughPart(target, fs => fs.Write(bytes));

    /// Copies a file over the target through a part.
    public static void Copy(string source, string target) => WriteThroughPart(target, fs =>
    {
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        from.CopyTo(fs);
    });

    static void WriteThroughPart(string target, Action<FileStream> fill)
    {
        var part = target + PartSuffix;
        // Another writer may hold the part: it is ours to delete only once we have opened it.
        var fs = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            try { fill(fs); }
            catch { fs.Dispose(); throw; }
            Commit(fs, part, target);
        }
        catch
        {
            DeleteQuietly(part);
            throw;
        }
    }

    /// Flushes the open part to the disk, closes it, renames it over the target and flushes the
    /// folder. The stream is closed whatever happens; the caller deletes the part on a failure.
    /// Commits that arrive together from several threads (parallel downloads) share their flushes:
    /// see CommitRound.
    public static void Commit(FileStream part, string partPath, string target)
    {
        var commit = new PendingCommit(part, partPath, target);
        CommitRound.Join(commit);
        if (commit.Error != null) ExceptionDispatchInfo.Capture(commit.Error).Throw();
    }

    /// One file's commit, done by whichever thread leads its round.
    internal sealed class PendingCommit(FileStream part, string partPath, string target)
    {
        public readonly FileStream Part = part;
        public readonly string PartPath = partPath, Target = target;
        public Exception Error;
        public bool Done;

        // Up to the rename: the part's data is on the disk by then.
        public void Rename()
        {
            try
            {
                Part.Dispose();
                File.Move(PartPath, Target, true);
            }
            catch (Exception e) { Error = e; }
        }
    }

    /// Makes a rename in the folder durable. Where folders cannot be opened (not a Unix system)
    /// the rename is left to the file system.
    static void FlushFolder(string folder) => WithFolder(folder, fd => fsync(fd), "flushing the folder " + folder + " failed");

    // Runs a flush call on the open folder; an error of the call raises with its errno.
    static void WithFolder(string folder, Func<int, int> flush, string failure)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException("cannot open the folder " + folder + " to flush it (errno " + Marshal.GetLastPInvokeError() + ")");
        try
        {
            if (flush(fd) != 0) throw new IOException(failure + " (errno " + Marshal.GetLastPInvokeError() + ")");
        }
        finally { close(fd); }
    }

    public static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("could not delete " + path + ": " + e.Message); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    internal static partial int syncfs(int fd);
}
