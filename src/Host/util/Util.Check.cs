using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft;

public partial class Util
{
    /// Built-in font checked by the coverage self-check, below the built-in resources folder.
    public const string CheckFontResource = "Font/Chinese7000";

    /// Font coverage self-check: logs each character of the test text that the font cannot draw.
    /// Fails when the font resource is missing.
    internal static void Check()
    {
        var file = BuiltInResources.FindFile(CheckFontResource, ".ttf", ".otf")
            ?? throw new FileNotFoundException("The built-in font is missing.", CheckFontResource);
        var font = Font.FromFiles(CheckFontResource, file);
        const string text = "龞";
        font.GetGlyphSet(16).Require(text);
        Log.Info("检测是否可以显示");
        foreach (var ch in text)
        {
            if (ch == ' ' || ch == '\u3000') continue;
            if (font.FaceFor(ch) < 0) Log.Info("不包含的字体：" + ch);
        }
    }
}
