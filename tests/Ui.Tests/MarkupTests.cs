/*
 * Checks the colour markup parser, which strips [color=#RRGGBB] tags from a text and lists the
 * coloured runs of what is left. Tags nest, so closing an inner one returns to the outer colour,
 * and an unclosed tag lasts to the end. Malformed or unknown tags and a stray close stay in the
 * text as plain characters. The test folds the runs into one string to compare both results with a
 * row of data.
 */
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

public class MarkupTests
{
    // Expected runs as "text" or "text@RRGGBB" separated by "|".
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("", "", "")]
    [InlineData("[color=#DD0707]正在更新[/color] 50%", "正在更新 50%", "正在更新@DD0707| 50%")]
    [InlineData("本次更新需要下载[color=#DD0707]1.5MB[/color]的数据,点击[color=#DD0707]确定[/color]将开始下载",
        "本次更新需要下载1.5MB的数据,点击确定将开始下载", "本次更新需要下载|1.5MB@DD0707|的数据,点击|确定@DD0707|将开始下载")]
    [InlineData("a[color=#FF0000]b[color=#00FF00]c[/color]d[/color]e", "abcde", "a|b@FF0000|c@00FF00|d@FF0000|e")]
    [InlineData("[COLOR=#ff0000]x[/Color]", "x", "x@FF0000")]
    [InlineData("[color=#11223344]x[/color]", "x", "x@112233")]
    [InlineData("[color=#FF0000]open to the end", "open to the end", "open to the end@FF0000")]
    [InlineData("stray [/color] close", "stray [/color] close", "stray [/color] close")]
    [InlineData("[color=red]x[/color]", "[color=red]x[/color]", "[color=red]x[/color]")]
    [InlineData("[color=DD0707]x[/color]", "[color=DD0707]x[/color]", "[color=DD0707]x[/color]")]
    [InlineData("[color=#GG0000]x", "[color=#GG0000]x", "[color=#GG0000]x")]
    [InlineData("[b]bold[/b]", "[b]bold[/b]", "[b]bold[/b]")]
    [InlineData("a [ b", "a [ b", "a [ b")]
    [InlineData("[color=#FF0000]", "", "")]
    [InlineData("[color=#FF0000][/color]x", "x", "x")]
    [InlineData("[[color=#0000FF]x[/color]]", "[x]", "[|x@0000FF|]")]
    public void Colour_markup_splits_the_text_into_coloured_runs(string source, string plain, string expected)
    {
        var runs = new List<TextRun>();
        var text = TextMarkup.Parse(source, runs);
        Assert.Equal(plain, text);
        var parts = new List<string>();
        foreach (var r in runs)
        {
            // Start and Length count in the stripped text that Parse returns, not in the source
            // with its tags.
            var s = text.Substring(r.Start, r.Length);
            // A run without a colour gets no suffix. Alpha is not written, so a row with #11223344
            // expects only 112233.
            if (r.Color is Color c) s += $"@{c.R:X2}{c.G:X2}{c.B:X2}";
            parts.Add(s);
        }
        // Joining in list order also checks the order of the runs. For an empty text, no runs and
        // a single empty run both give the expected empty string.
        Assert.Equal(expected, string.Join("|", parts));
    }
}
