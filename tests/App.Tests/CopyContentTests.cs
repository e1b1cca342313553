/*
 * Runs the copy script through bash on a throwaway source and destination, then compares what the
 * destination holds. Put writes to either side, while Read and Has look only at the destination.
 * The test copies twice, because replacing and removing show only against an earlier copy.
 */
using System;
using System.IO;

namespace Tinderloft.App.Tests;

/// scripts/copy-content.sh, which run.sh uses to bring the built content into the data folder
/// that the editor profile's game writes to.
public sealed class CopyContentTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-copy-" + Guid.NewGuid().ToString("N"));
    string Src => Path.Combine(folder, "package");
    string Dest => Path.Combine(folder, "data", "StreamingAssets");

    static string Script() => Path.Combine(RepoPaths.Root, "scripts", "copy-content.sh");

    void Put(string root, string name, string text)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }

    void Copy()
    {
        // The script gets 30 seconds, and its output becomes the failure message.
        var exit = Bounded.Run("bash", 30, Script(), Src, Dest);
        Assert.False(exit.TimedOut);
        Assert.True(exit.Code == 0, exit.Output);
    }

    string Read(string name) => File.ReadAllText(Path.Combine(Dest, name));
    bool Has(string name) => File.Exists(Path.Combine(Dest, name));

    [Fact]
    public void A_second_copy_replaces_changed_files_removes_dropped_ones_and_keeps_what_the_game_wrote()
    {
        Put(Src, "files.txt", "v1");
        Put(Src, "Lua/Main.lua", "main 1");
        Put(Src, "Lua/logic/Old.lua", "old");
        // Lua and lua differ only in case, so on a case-sensitive file system they are two folders
        // the script must keep apart.
        Put(Src, "lua/lua.unity3d", "bundle");
        Copy();
        Assert.Equal("main 1", Read("Lua/Main.lua"));

        // what the game writes between runs
        Put(Dest, "save.db", "the player's data");
        // This lies in a folder the content also fills, so emptying content folders before copying
        // would lose it.
        Put(Dest, "Lua/notes.txt", "the game's own file in a content folder");
        Put(Dest, "lua/lua.unity3d", "bundle");

        Put(Src, "Lua/Main.lua", "main 2");
        // Only the source loses the file; the first copy's version stays in the destination until
        // the second run removes it.
        File.Delete(Path.Combine(Src, "Lua/logic/Old.lua"));
        Put(Src, "Lua/logic/New.lua", "new");
        Copy();

        Assert.Equal("main 2", Read("Lua/Main.lua"));
        Assert.Equal("new", Read("Lua/logic/New.lua"));
        Assert.False(Has("Lua/logic/Old.lua"));
        Assert.Equal("the player's data", Read("save.db"));
        Assert.Equal("the game's own file in a content folder", Read("Lua/notes.txt"));
        Assert.Equal("v1", Read("files.txt"));
        Assert.Equal("bundle", Read("lua/lua.unity3d"));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
