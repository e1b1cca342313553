/*
 * Checks the scene-tree helpers of Util and the unpacking done by Main.ReadObb. Each tree test
 * builds a few game objects, calls a helper and compares references or counts, with Frame()
 * between the call and the check where destruction has to take effect. The unpacking test writes a
 * real zip and points the static Services.ExpansionFiles at it, so it must set those values back
 * to null for the tests that follow.
 */
using System;
using System.IO;
using System.IO.Compression;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

public class SceneUtilTests : HostFixture
{
    [Fact]
    public void Child_peer_and_get_walk_name_paths()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        var cam = b.AddComponent<Camera>();
        var sibling = new GameObject("s");
        sibling.Transform.SetParent(root.Transform);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Null(Util.Child(root, "a/x"));
        Assert.Same(sibling, Util.Peer(a, "s"));
        // root has no parent in which to look for a sibling, and that throws, unlike a name that
        // is merely not found.
        Assert.Throws<InvalidOperationException>(() => Util.Peer(root, "s"));
        Assert.Same(cam, Util.Get<Camera>(root, "a/b"));
        Assert.Null(Util.Get<Camera>(root, "nope"));
        // A component as the start takes another overload: the same missing path throws here but
        // gives null from a game object.
        Assert.Throws<NullReferenceException>(() => Util.Get<Camera>(cam, "nope"));
    }

    [Fact]
    public void ClearChild_destroys_every_child_at_the_end_of_the_frame()
    {
        var root = new GameObject("root");
        for (int i = 0; i < 3; i++) new GameObject("c" + i).Transform.SetParent(root.Transform);
        Util.ClearChild(root.Transform);
        Util.ClearChild(null);
        Assert.Equal(3, root.Transform.ChildCount);
        Frame();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void Add_replaces_components_of_the_kind()
    {
        var go = new GameObject("g");
        var first = go.AddComponent<AudioSource>();
        var second = Util.Add<AudioSource>(go);
        Frame();
        // The local still holds a reference, so this relies on the engine's own == treating a
        // destroyed component as null.
        Assert.True(first == null);
        Assert.Same(second, go.GetComponent<AudioSource>());
        Assert.Null(Util.Add<AudioSource>((GameObject)null));
    }

    [Fact]
    public void ReadObb_unpacks_with_overwrite_and_skips_entries_that_leave_the_target()
    {
        var obb = Path.Combine(Folder, "main.obb");
        using (var zip = ZipFile.Open(obb, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(zip.CreateEntry("assets/files.txt").Open())) w.Write("list");
            // Taken from the tinderloft folder, this name would land in
            // PersistentDataFolder/escape.txt, the path checked below.
            using (var w = new StreamWriter(zip.CreateEntry("../escape.txt").Open())) w.Write("bad");
        }
        Services.ExpansionFiles.Folder = Folder;
        Services.ExpansionFiles.MainPath = obb;
        try
        {
            var target = Path.Combine(Rt.Platform.PersistentDataFolder, "tinderloft", "assets");
            Directory.CreateDirectory(target);
            // An existing file with other text shows that unpacking overwrites.
            File.WriteAllText(Path.Combine(target, "files.txt"), "old");
            var main = new GameObject("M").AddComponent<Main>();
            main.ReadObb();
            Assert.Equal("list", File.ReadAllText(Path.Combine(target, "files.txt")));
            Assert.False(File.Exists(Path.Combine(Rt.Platform.PersistentDataFolder, "escape.txt")));
            Assert.Equal(Util.DataPath, Path.Combine(Rt.Platform.PersistentDataFolder, "tinderloft", "assets") + "/");
        }
        finally
        {
            Services.ExpansionFiles.Folder = null;
            Services.ExpansionFiles.MainPath = null;
        }
    }
}
