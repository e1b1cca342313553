/*
 * Runs the font self-check against two system fonts, one without and one with the character 龞, and
 * reads its verdict from the log. The resource folder is redirected to the fixture's folder and
 * set back to null afterwards.
 */
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

public class FontCheckTests : HostFixture
{
    [Theory]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", true)]
    [InlineData("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", false)]
    public void The_self_check_names_the_characters_the_font_lacks(string fontFile, bool lacks)
    {
        BuiltInResources.Folder = Path.Combine(Folder, "Resources");
        var lines = new List<string>();
        System.Action<string, string, LogLevel> hook = (m, s, l) => lines.Add(m);
        Log.MessageLogged += hook;
        try
        {
            // No font has been copied yet, so the check must fail here; the copy below supplies
            // the name it looks for.
            Assert.Throws<FileNotFoundException>(() => Util.Check());
            Directory.CreateDirectory(Path.Combine(Folder, "Resources", "Font"));
            File.Copy(fontFile, Path.Combine(Folder, "Resources", "Font", "Chinese7000.ttf"));
            Util.Check();
            Assert.Contains("检测是否可以显示", lines);
            Assert.Equal(lacks, lines.Contains("不包含的字体：龞"));
        }
        finally
        {
            Log.MessageLogged -= hook;
            BuiltInResources.Folder = null;
        }
    }
}
