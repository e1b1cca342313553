using System;
using System.Runtime.InteropServices;

namespace Tinderloft.Engine;

/// What a path names, asked of the system without opening it: opening a named pipe blocks, and a
/// device reads without end, so file operations on outside paths look before they read.
public enum FileKind { Missing, Regular, Directory, Link, Other }

public static partial class FileKinds
{
    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 1;
    const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    /// The kind of the path itself (a link is Link), or with followLinks the kind of what it ends at
    /// (a dangling link is Missing).
    public static unsafe FileKind Of(string path, bool followLinks = false)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        byte* buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0) return FileKind.Missing;
        int mode = *(ushort*)(buffer + ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
    }
}
