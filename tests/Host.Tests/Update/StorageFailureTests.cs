using System;
using System.IO;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// A data folder that cannot be made or written ends the extraction or the update run with the
/// failure alert saying why, an Error in the log, and the files already whole kept. A full disk is
/// a part file linked to /dev/full, which fails every write with "no space left".
public class StorageFailureTests : UpdateFixture
{
    static (string, byte[]) F(string path) => (path, Content(path, 1500));

    GameManager.StorageFailure Alert => Got.Where(g => g.name == NotiConst.UPDATE_FAIL).Select(g => g.body).OfType<GameManager.StorageFailure>().SingleOrDefault();

    void AssertAlert(GameManager.StorageProblem problem, string path)
    {
        Assert.True(StepUntil(() => Ended, 500), string.Join("\n", Logged));
        Assert.True(Failed, string.Join(",", Got.Select(g => g.name)));
        Assert.Equal(problem, Alert?.Problem);
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.StartsWith("The data folder cannot be written") && l.text.Contains(path));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_ends_the_extraction_with_the_alert()
    {
        AppConst.UpdateMode = false;
        File.WriteAllText(PackageRoot + "files.txt", "");
        if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true);
        Directory.CreateDirectory(Path.GetDirectoryName(DataPath.TrimEnd('/')));
        File.WriteAllText(DataPath.TrimEnd('/'), "a file where the folder belongs");
        StartGameManager();
        AssertAlert(GameManager.StorageProblem.Other, DataPath);
        Assert.Equal(GameManager.NotWritableText, Alert.Text);
    }

    [Fact]
    public void A_full_disk_during_the_extraction_keeps_the_whole_files_and_says_there_is_no_space()
    {
        AppConst.UpdateMode = false;
        var a = F("a.unity3d");
        var b = F("b.unity3d");
        var c = F("c.unity3d");
        var lines = WriteFiles(PackageRoot, new[] { a, b, c });
        File.WriteAllText(PackageRoot + "files.txt", string.Join("\n", lines) + "\n");
        Directory.CreateDirectory(DataPath);
        File.Delete(DataPath + "files.txt");
        File.CreateSymbolicLink(DataPath + "b.unity3d.part", "/dev/full");
        StartGameManager();
        AssertAlert(GameManager.StorageProblem.NoSpace, DataPath + "b.unity3d");
        Assert.Equal(GameManager.NoSpaceText, Alert.Text);
        Assert.Equal(a.Item2, File.ReadAllBytes(DataPath + "a.unity3d"));
        Assert.False(File.Exists(DataPath + "b.unity3d"));
        Assert.False(File.Exists(DataPath + "c.unity3d"));
        Assert.Equal(0, Count(NotiConst.INITIALIZED));
    }

    [Fact]
    public void A_full_disk_when_the_update_run_stores_the_list_shows_the_alert()
    {
        var files = new[] { F("a.unity3d") };
        Publish(files);
        Extracted(files);
        var before = File.ReadAllBytes(DataPath + "files.txt");
        File.CreateSymbolicLink(DataPath + "files.txt.part", "/dev/full");
        StartGameManager();
        AssertAlert(GameManager.StorageProblem.NoSpace, DataPath + "files.txt");
        Assert.Equal(before, File.ReadAllBytes(DataPath + "files.txt"));
        Assert.Equal(files[0].Item2, File.ReadAllBytes(DataPath + "a.unity3d"));
    }

    public static TheoryData<Exception, GameManager.StorageProblem> Problems => new()
    {
        { new UnauthorizedAccessException("Access to the path is denied."), GameManager.StorageProblem.NoPermission },
        { new IOException("Read-only file system", 30), GameManager.StorageProblem.NoPermission },
        { new IOException("No space left on device", 28), GameManager.StorageProblem.NoSpace },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), GameManager.StorageProblem.NoSpace },
        { new FileNotFoundException("gone"), GameManager.StorageProblem.None },
        { new IOException("Not a directory", 20), GameManager.StorageProblem.Other },
        { new InvalidOperationException("not about storage"), GameManager.StorageProblem.None },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void Write_failures_are_told_apart(Exception e, GameManager.StorageProblem problem) =>
        Assert.Equal(problem, GameManager.StorageProblemOf(e));
}
