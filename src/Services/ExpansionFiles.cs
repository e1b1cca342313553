namespace Tinderloft.Services;

/// The desktop stand-in for the store's expansion-file locator. A desktop has no expansion file
/// unless a folder and a main file are configured (tests do that).
public static class ExpansionFiles
{
    public static string Folder { get; set; }
    public static string MainPath { get; set; }

    public static string GetExpansionFilePath() => Folder;
    public static string GetMainOBBPath(string folder) => folder == null ? null : MainPath;
}

/// Android runtime permission requests; the desktop records them and grants nothing.
public static class Permissions
{
    public static readonly System.Collections.Generic.List<string> Requested = new();
    public static void RequestUserPermission(string permission) { lock (Requested) Requested.Add(permission); }
}
