/*
 * Tests the copy of the packaged files into the data folder that GameManager makes at its start. A
 * test first writes the package and whatever the data folder should already hold, then starts the
 * manager, steps frames until INITIALIZED is recorded, and compares the files and progress
 * messages. The order matters, because the manager decides from what is on disk whether to copy at
 * all. A line that cannot be copied must not stop the rest or hold back the hand-over.
 */
using System.IO;
using System.Linq;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

public class ExtractionTests : UpdateFixture
{
    /// <summary>
    /// The fixture's constructor has already run at this point. No test here sets canDownLoad, so
    /// INITIALIZED has to come without a confirmed download.
    /// </summary>
    public ExtractionTests() => AppConst.UpdateMode = false;

    /// <summary>
    /// The bytes derive from the path, so a copy stored under the wrong name would show. 1500 bytes
    /// are listed as 1 kb (1500 / 1024, rounded down).
    /// </summary>
    static (string, byte[]) F(string path) => (path, Content(path, 1500));

    /// Packages files with a list of their lines, with extra raw lines and CRLF line ends.
    static void Package(string[] extraLines, params (string, byte[])[] files)
    {
        var lines = WriteFiles(PackageRoot, files);
        lines.AddRange(extraLines);
        File.WriteAllText(PackageRoot + "files.txt", string.Join("\r\n", lines) + "\r\n");
    }

    ProgressMessageBody[] Progress => Got.Where(g => g.name == NotiConst.UPDATE_MESSAGE).Select(g => (ProgressMessageBody)g.body).ToArray();

    [Fact]
    public void The_first_start_copies_the_package_then_hands_over_to_the_update_run()
    {
        var a = F("a.unity3d");
        var script = F("x64/lua_main.unity3d");
        var other = F("lua/lua_main.unity3d");
        // None of the extra lines has a file behind it: one is blank, one names a missing file,
        // one points above the data folder.
        Package(new[] { "", "gone.unity3d|" + new string('0', 32) + "|1", "../escape.txt|" + new string('0', 32) + "|1" }, a, script, other);
        StartGameManager();
        Assert.True(StepUntil(() => Count(NotiConst.INITIALIZED) == 1, 500));

        Assert.Equal(File.ReadAllBytes(PackageRoot + "files.txt"), File.ReadAllBytes(DataPath + "files.txt"));
        Assert.Equal(a.Item2, File.ReadAllBytes(DataPath + "a.unity3d"));
        Assert.Equal(script.Item2, File.ReadAllBytes(DataPath + "x64/lua_main.unity3d"));
        // The package has lua_main under both x64 and lua; on this platform profile only the x64
        // one arrives, and the other folder is not even made.
        Assert.False(Directory.Exists(DataPath + "lua"));
        Assert.False(File.Exists(DataPath + "gone.unity3d"));
        Assert.False(File.Exists(Path.Combine(DataPath, "..", "escape.txt")));
        Assert.Empty(Directory.GetFiles(DataPath, "*.part", SearchOption.AllDirectories));

        var progress = Progress;
        // Six list lines (three files and three extras, the blank one included) give one message
        // each, even when nothing is copied; the seventh is the closing message, which repeats 6
        // of 6.
        Assert.Equal(7, progress.Length);
        for (int i = 0; i < 6; i++)
            Assert.Equal(("正在解压资源,此过程不消耗流量", i + 1, 6), (progress[i].Content, progress[i].Current, progress[i].Total));
        Assert.Equal(("解压完成,正在进入游戏", 6, 6), (progress[6].Content, progress[6].Current, progress[6].Total));
    }

    [Fact]
    public void An_empty_package_list_ends_with_zero_of_zero_and_the_run_after_a_tenth_of_a_second()
    {
        File.WriteAllText(PackageRoot + "files.txt", "");
        StartGameManager();
        Frame();
        var last = Progress.Last();
        Assert.Equal(("解压完成,正在进入游戏", 0, 0), (last.Content, last.Current, last.Total));
        Assert.Equal(0, Count(NotiConst.INITIALIZED));
        // 0.05 is still short of the tenth of a second; the next step brings the sum to 0.11, past
        // it.
        Frame(0.05);
        Assert.Equal(0, Count(NotiConst.INITIALIZED));
        Frame(0.06);
        Frame();
        Assert.Equal(1, Count(NotiConst.INITIALIZED));
    }

    /// <summary>
    /// Either the script folder or the list missing means a copy. In the last row both are missing,
    /// yet debug mode suppresses it.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, false)]
    public void The_data_folder_counts_as_extracted_with_its_script_folder_and_its_list(bool scripts, bool list, bool debug, bool extracts)
    {
        Package(new string[0], F("a.unity3d"));
        AppConst.DebugMode = debug;
        Directory.CreateDirectory(DataPath);
        if (scripts) Directory.CreateDirectory(DataPath + "x64");
        if (list) File.WriteAllText(DataPath + "files.txt", "");
        StartGameManager();
        Assert.True(StepUntil(() => Count(NotiConst.INITIALIZED) == 1, 500));
        Assert.Equal(extracts, File.Exists(DataPath + "a.unity3d"));
        Assert.Equal(extracts, Progress.Any(p => p.Content == "解压完成,正在进入游戏"));
        Assert.Equal(1, CountLogs("Util.DataPath = " + DataPath));
    }

    [Fact]
    public void A_target_that_cannot_be_written_is_skipped_and_the_rest_goes_on()
    {
        var a = F("a.unity3d");
        var b = F("blocked/b.unity3d");
        var c = F("c.unity3d");
        // List order puts c after the blocked file, so its arrival proves that the copying went
        // on.
        Package(new string[0], a, b, c);
        Directory.CreateDirectory(DataPath);
        // A file where the folder should be: the folder cannot be made.
        File.WriteAllText(DataPath + "blocked", "in the way");
        StartGameManager();
        Assert.True(StepUntil(() => Count(NotiConst.INITIALIZED) == 1, 500));
        Assert.Equal(c.Item2, File.ReadAllBytes(DataPath + "c.unity3d"));
        Assert.Equal("in the way", File.ReadAllText(DataPath + "blocked"));
    }

    [Fact]
    public void A_copy_overwrites_what_an_earlier_run_left()
    {
        var a = F("a.unity3d");
        Package(new string[0], a);
        // The script folder without files.txt does not count as extracted, so the copy runs again
        // over the 4-byte leftover.
        Directory.CreateDirectory(DataPath + "x64");
        File.WriteAllBytes(DataPath + "a.unity3d", Encoding.ASCII.GetBytes("torn"));
        StartGameManager();
        Assert.True(StepUntil(() => Count(NotiConst.INITIALIZED) == 1, 500));
        Assert.Equal(a.Item2, File.ReadAllBytes(DataPath + "a.unity3d"));
    }
}

/// On the Android profile the package is read through web requests of "jar:" addresses, which the
/// desktop cannot open: nothing is stored empty, and the update run still follows.
public class AndroidExtractionTests : UpdateFixture
{
    public AndroidExtractionTests() : base(PlatformCode.Android) => AppConst.UpdateMode = false;

    [Fact]
    public void A_packaged_file_that_cannot_be_read_is_skipped_not_stored_empty()
    {
        StartGameManager();
        Assert.True(StepUntil(() => Count(NotiConst.INITIALIZED) == 1, 500));
        // A stored empty list would count as a list at the next start and, beside a script folder,
        // prevent the copy.
        Assert.False(File.Exists(DataPath + "files.txt"));
        Assert.True(CountLogs("解压跳过 files.txt") == 1);
    }
}
