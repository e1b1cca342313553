using System;
using System.IO;

namespace Tinderloft.Engine;

/// Checks for bundle and asset names, which come from content, scripts and addresses.
public static class BundleNames
{
    /// True for a relative path that stays inside its folder: not empty, not rooted, no "." or ".."
    /// part and no empty one, no drive or scheme, no control characters, no "?" or "#" (which would
    /// change an address built from it). Both "/" and "\" count as separators. This is the one
    /// check for every name that comes from content, scripts, addresses or a server's list.
    public static bool IsSafeRelativePath(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name[0] == '/' || name[0] == '\\' || name.IndexOf(':') >= 0) return false;
        foreach (char c in name)
            if (c < 32 || c == 127 || c == '?' || c == '#') return false;
        foreach (var part in name.Split('/', '\\'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return !Path.IsPathRooted(name);
    }

    /// True for a name that is one file name: safe and without any separator.
    public static bool IsSafeFileName(string name) =>
        IsSafeRelativePath(name) && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0 && name != ".";

    /// The full path of a relative name below a root folder, or null when it would leave the root.
    public static string Resolve(string root, string name)
    {
        if (root == null || !IsSafeRelativePath(name)) return null;
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, name));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// The name followed by the extension, unless it already ends in it (compared exactly).
    public static string WithExtension(string name, string extension) =>
        name.EndsWith(extension, StringComparison.Ordinal) ? name : name + extension;
}
