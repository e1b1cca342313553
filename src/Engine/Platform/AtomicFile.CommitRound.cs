using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;

namespace Tinderloft.Engine;

public static partial class AtomicFile
{
    /// Shared flushes for commits made at the same time. A disk flush costs about as much for one
    /// small file as for many, so a round takes every commit that is waiting and flushes once per
    /// folder instead of twice per file. A commit that arrives while a round runs waits for the
    /// next one; the first thread to find no round running leads it.
    /// Steps of a round: parts written out -> data flushed (a lone part by itself; two or more: the
    /// file system of each folder once, Linux) -> parts closed and renamed -> each folder flushed once.
    internal static class CommitRound
    {
        static readonly object gate = new();
        static List<PendingCommit> waiting = new();
        static bool running;

        public static void Join(PendingCommit commit)
        {
            List<PendingCommit> round;
            lock (gate)
            {
                waiting.Add(commit);
                while (!commit.Done && running) Monitor.Wait(gate);
                if (commit.Done) return;
                running = true;
                round = waiting;
                waiting = new List<PendingCommit>();
            }
            try { Run(round); }
            catch (Exception e)
            {
                foreach (var c in round) c.Error ??= e;
            }
            finally
            {
                lock (gate)
                {
                    foreach (var c in round) c.Done = true;
                    running = false;
                    Monitor.PulseAll(gate);
                }
            }
        }

        static void Run(List<PendingCommit> round)
        {
            var folders = new Dictionary<string, List<PendingCommit>>();
            foreach (var c in round)
            {
                try { c.Part.Flush(); }
                catch (Exception e) { c.Error = e; continue; }
                var folder = Path.GetDirectoryName(Path.GetFullPath(c.Target));
                if (!folders.TryGetValue(folder, out var list)) folders[folder] = list = new List<PendingCommit>();
                list.Add(c);
            }
            foreach (var (folder, commits) in folders)
            {
                if (commits.Count > 1 && FlushFileSystemOf(folder)) continue;
                foreach (var c in commits)
                {
                    try { c.Part.Flush(flushToDisk: true); }
                    catch (Exception e) { c.Error = e; }
                }
            }
            foreach (var c in round)
            {
                if (c.Error == null) c.Rename();
                else c.Part.Dispose();
            }
            foreach (var (folder, commits) in folders)
            {
                if (!commits.Exists(c => c.Error == null)) continue;
                try { FlushFolder(folder); }
                catch (IOException e)
                {
                    foreach (var c in commits) c.Error ??= e;
                }
            }
        }

        // Everything written to the file system that holds the folder, in one flush; false where
        // there is no such call or it failed, and then each file is flushed by itself.
        static bool FlushFileSystemOf(string folder)
        {
            if (!OperatingSystem.IsLinux()) return false;
            try
            {
                WithFolder(folder, fd => syncfs(fd), "flushing the file system of " + folder + " failed");
                return true;
            }
            catch (IOException) { return false; }
            catch (EntryPointNotFoundException) { return false; }
        }
    }
}
