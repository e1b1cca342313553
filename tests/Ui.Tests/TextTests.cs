/*
 * Checks text from font lookup to pixels: which font file serves a character, how glyph sets grow,
 * and how markup, wrapping, alignment, line breaks and strokes show up in the draw calls. Tests
 * build a GTextField, put it under the root and run a Frame, often through Glyphs, which returns
 * the draw calls that use the glyph atlas of the field's size. The fixture's screen equals the
 * design size, so the scale is 1 and draw positions can be compared with design units directly.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

public class TextTests : UiFixture
{
    /// <summary>
    /// Must equal the #DD0707 written in the markup of the test strings, since tints are compared
    /// exactly.
    /// </summary>
    static readonly Color Red = new(0xDD, 0x07, 0x07);

    /// <summary>
    /// Adds the field to the root, draws one frame and keeps the calls that sample the atlas of
    /// font "ui" at this size. Any other field of the same size still on the root shares that atlas
    /// and would be counted too. The atlas is fetched after the frame, when the glyphs the text
    /// needs have been added.
    /// </summary>
    List<DrawCall> Glyphs(GTextField t)
    {
        GRoot.inst.AddChild(t);
        Frame();
        var atlas = FontManager.GetFont("ui").GetGlyphSet(t.fontSize).Atlas;
        return Backend.DrawCalls.Where(c => c.Texture != null && c.Texture == atlas).ToList();
    }

    [Fact]
    public void The_default_font_merges_a_latin_file_and_a_chinese_file()
    {
        var font = FontManager.GetFont("ui");
        Assert.Equal(2, font.Faces.Count);
        Assert.EndsWith("DejaVuSans.ttf", font.Faces[font.FaceFor('5')].Path);
        Assert.EndsWith("DejaVuSans.ttf", font.Faces[font.FaceFor('%')].Path);
        Assert.EndsWith("DroidSansFallbackFull.ttf", font.Faces[font.FaceFor('新')].Path);
        // The message applies to face 1, the Chinese file; lacking just one of the three
        // characters is enough. This is why Latin characters have to come from the other face.
        Assert.False(font.Faces[1].HasGlyph('5') && font.Faces[1].HasGlyph('%') && font.Faces[1].HasGlyph('a'),
            "the Chinese file was expected to lack some Latin characters");
        // An empty or unregistered name falls back to UIConfig.defaultFont, which the fixture sets
        // to "ui", and gives the same instance.
        Assert.Same(font, FontManager.GetFont(""));
        Assert.Same(font, FontManager.GetFont("unknown"));
    }

    [Fact]
    public void A_coloured_chinese_and_latin_text_draws_each_visible_glyph_in_its_run_colour()
    {
        var t = new GTextField { fontSize = 30, color = Color.White, autoSize = AutoSizeType.Both };
        t.text = "[color=#DD0707]正在更新[/color] 50%";
        var calls = Glyphs(t);
        Assert.Equal("正在更新 50%", t.displayText);
        // Four Chinese glyphs are red; 5, 0 and % are white. The space is part of displayText but
        // draws nothing, so the total is seven and not eight.
        Assert.Equal(4, calls.Count(c => c.Tint.Equals(Red)));
        Assert.Equal(3, calls.Count(c => c.Tint.Equals(Color.White)));
        // Left to right along one line, Chinese and Latin on the same baseline band.
        var xs = calls.Select(c => c.Destination.X).ToList();
        Assert.Equal(xs.OrderBy(x => x).ToList(), xs);
        Assert.All(calls, c => Assert.InRange(c.Destination.Y, -2, 30));
        Assert.True(t.width > 150 && t.height >= 30, $"auto size {t.width}×{t.height}");
    }

    [Fact]
    public void New_characters_are_added_to_the_glyph_set_when_a_text_needs_them()
    {
        // No other test in this class uses size 17, so none of them can have put 龙 into this set
        // already.
        var set = FontManager.GetFont("ui").GetGlyphSet(17);
        var t = new GTextField { fontSize = 17, text = "abc" };
        GRoot.inst.AddChild(t);
        Frame();
        // Read after the first frame, when a, b and c are already in, so the later difference is
        // the one new character.
        int before = set.GlyphCount;
        Assert.True(set.Contains('a'));
        Assert.False(set.Contains('龙'));
        t.text = "abc龙";
        Frame();
        Assert.Equal(before + 1, set.GlyphCount);
        Assert.True(set.Get('龙').HasImage);
        // Four calls and not 3 + 4 = 7: DrawCalls holds the latest frame only. The set fetched at
        // the start is still the one in use, so it grew in place.
        Assert.Equal(4, Backend.DrawCalls.Count(c => c.Texture == set.Atlas));
    }

    [Fact]
    public void A_long_text_wraps_inside_its_width_and_alignment_moves_lines()
    {
        var t = new GTextField { fontSize = 20, text = "one two three four five six seven eight" };
        t.SetSize(120, 200);
        var calls = Glyphs(t);
        var lines = calls.Select(c => (int)c.Destination.Y / 10).Distinct().Count();
        Assert.True(lines >= 3, $"{lines} lines");
        // The field is 120 wide; 2 units are allowed for glyph edges that reach past it.
        Assert.All(calls, c => Assert.InRange(c.Destination.X + c.Destination.Width, 0, 122));

        // Both fields use size 20 and so one atlas; left on the root, this one would add its
        // glyphs to the second result.
        t.RemoveFromParent();
        var centred = new GTextField { fontSize = 20, align = AlignType.Center, text = "ab" };
        centred.SetSize(400, 40);
        var c2 = Glyphs(centred);
        // Centred text starts a little left of the middle, 400 / 2 = 200. Left alignment would
        // start near 0 and fail.
        Assert.InRange(c2.Min(c => c.Destination.X), 170, 200);
    }

    [Fact]
    public void A_line_break_starts_a_new_line_and_auto_height_grows_with_the_lines()
    {
        var t = new GTextField { fontSize = 20, autoSize = AutoSizeType.Height, text = "ab" };
        t.SetSize(300, 10);
        // Read before the text changes: this is the height of one line, not the 10 passed to
        // SetSize, because auto height replaces it. The new height is also read without a frame in
        // between.
        float one = t.height;
        t.text = "ab\ncd\nef";
        Assert.True(t.height > 2.5f * one, $"{t.height} against {one}");
        var calls = Glyphs(t);
        // Line breaks draw nothing, so the calls run a, b, c, d, e, f, and indices 0, 2 and 4 are
        // the first glyphs of the three lines.
        Assert.Equal(6, calls.Count);
        Assert.True(calls[2].Destination.Y > calls[0].Destination.Y + 15, "c is not below a");
        Assert.True(calls[4].Destination.Y > calls[2].Destination.Y + 15, "e is not below c");
        Assert.InRange(calls[2].Destination.X - calls[0].Destination.X, -2, 2);
    }

    [Fact]
    public void A_stroke_draws_an_outline_under_the_text()
    {
        var t = new GTextField { fontSize = 20, color = Color.White, stroke = 2, strokeColor = new Color(1, 1, 1), text = "A" };
        t.SetSize(100, 40);
        var calls = Glyphs(t);
        // The outline is the glyph drawn eight times in the stroke colour. The fill has to be the
        // last call, or the outline would cover it.
        Assert.Equal(8, calls.Count(c => c.Tint.Equals(new Color(1, 1, 1))));
        Assert.True(calls[^1].Tint.Equals(Color.White));
    }

    [Fact]
    public void The_headless_capture_shows_the_coloured_glyphs()
    {
        var t = new GTextField { fontSize = 40, color = Color.White, text = "[color=#DD0707]更新[/color]" };
        t.SetSize(200, 60);
        t.SetXY(10, 10);
        GRoot.inst.AddChild(t);
        Image shot = null;
        GRoot.inst.AddChild(new GGraph());
        Frame();
        shot = Backend.CaptureScreen();
        // The scanned 220×80 area encloses the field at (10, 10) with size 200×60. The comparison
        // is exact, so pixels blended with the background do not count.
        int red = 0;
        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 220; x++)
                if (shot.GetPixel(x, y).Equals(new Color(0xDD, 0x07, 0x07))) red++;
        Assert.True(red > 50, $"{red} red pixels");
    }

    [Fact]
    public void Without_font_files_text_is_laid_out_blank_and_nothing_breaks()
    {
        // The path lies in the fixture's own folder, where no such file exists. The finally block
        // unregisters the font because FontManager is static and would carry it into later tests.
        FontManager.RegisterFont(Font.FromFiles("none", Path.Combine(Folder, "missing.ttf")));
        try
        {
            var t = new GTextField { font = "none", fontSize = 20, text = "[color=#FF0000]正在[/color]" };
            t.SetSize(100, 30);
            GRoot.inst.AddChild(t);
            Frame();
            Assert.Equal("正在", t.displayText);
            Assert.True(t.textWidth > 0);
            Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.Contains("missing.ttf"));
        }
        finally { FontManager.UnregisterFont("none"); }
    }
}
