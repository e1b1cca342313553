/*
 * Turns a string into positioned glyphs in screen pixels and draws them from a kept array. Setters
 * that affect the layout mark it dirty; with auto-sizing on they also lay out at once, so width
 * and height are current when read. EnsureLayout is the gate in front of Draw and the text
 * getters: it parses the markup, picks the glyph set for the pixel size and calls Layout, but only
 * when something is dirty or the scale differs. Layout breaks lines first, then sets the object's
 * size if asked, then aligns.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

public enum AlignType { Left, Center, Right }
public enum VertAlignType { Top, Middle, Bottom }
/// Both: the field takes the size of its text; Height: it keeps its width and wraps.
public enum AutoSizeType { None, Both, Height }

/// A text with the colour markup, laid out into lines when it or its size changes; drawing only
/// replays the laid-out glyphs.
public class GTextField : GObject
{
    /// <summary>
    /// Position is in pixels from the field's top left. A null colour means the field's own, looked
    /// up while drawing.
    /// </summary>
    struct Quad
    {
        public Glyph glyph;
        public float x, y;
        public Color? color;
    }

    string _text = "";
    string _plain = "";
    string _font = "";
    int _fontSize = 24;
    AlignType _align;
    VertAlignType _verticalAlign;
    AutoSizeType _autoSize = AutoSizeType.None;
    bool _singleLine, _ubb = true;
    float _lineSpacing = 2;
    readonly List<TextRun> runs = new();
    /// <summary>
    /// Reused between layouts and grown when full; only the first quadCount entries are valid.
    /// </summary>
    Quad[] quads = Array.Empty<Quad>();
    int quadCount;
    GlyphSet glyphs;
    /// <summary>
    /// While sizing is set, the field is changing its own size from Layout, and OnSizeChanged must
    /// not mark the finished layout dirty again.
    /// </summary>
    bool dirty = true, sizing;
    float layoutScale = -1, textW, textH;

    /// <summary>
    /// Colours and stroke are read on each draw, so changing them needs no new layout.
    /// </summary>
    public Color color = Color.Black;
    public Color strokeColor = Color.Black;
    /// Outline width in design units; 0 for none.
    public float stroke;

    public GTextField() => touchable = false;

    public override string text
    {
        get => _text;
        set { _text = value ?? ""; Changed(); }
    }

    /// The text without markup, as it is shown.
    public string displayText { get { EnsureLayout(GRoot.contentScaleFactor); return _plain; } }
    /// <summary>
    /// The same list is refilled by the next layout, so its contents change under a caller that
    /// keeps it.
    /// </summary>
    public IReadOnlyList<TextRun> textRuns { get { EnsureLayout(GRoot.contentScaleFactor); return runs; } }

    public string font { get => _font; set { _font = value ?? ""; Changed(); } }
    public int fontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); Changed(); } }
    public AlignType align { get => _align; set { _align = value; Changed(); } }
    public VertAlignType verticalAlign { get => _verticalAlign; set { _verticalAlign = value; Changed(); } }
    public AutoSizeType autoSize { get => _autoSize; set { _autoSize = value; Changed(); } }
    public bool singleLine { get => _singleLine; set { _singleLine = value; Changed(); } }
    public bool UBBEnabled { get => _ubb; set { _ubb = value; Changed(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }

    /// The size of the laid-out text in design units.
    public float textWidth { get { EnsureLayout(GRoot.contentScaleFactor); return textW; } }
    public float textHeight { get { EnsureLayout(GRoot.contentScaleFactor); return textH; } }

    void Changed()
    {
        dirty = true;
        if (_autoSize != AutoSizeType.None) EnsureLayout(GRoot.contentScaleFactor);
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        if (!sizing) dirty = true;
    }

    void EnsureLayout(float scale)
    {
        if (!dirty && scale == layoutScale) return;
        dirty = false;
        layoutScale = scale;
        if (_ubb) _plain = TextMarkup.Parse(_text, runs);
        else
        {
            _plain = _text;
            runs.Clear();
            if (_text.Length > 0) runs.Add(new TextRun(0, _text.Length, null));
        }
        // Glyphs come in whole pixel sizes: font size 24 at scale 1.25 asks for 30, and tiny
        // results are raised to 1.
        int px = Math.Max(1, (int)MathF.Round(_fontSize * scale));
        glyphs = FontManager.GetFont(_font).GetGlyphSet(px);
        try { glyphs.Require(_plain); }
        catch (Exception e) { Log.Exception(e, $"UI text {name}: glyphs not added"); }
        Layout(scale);
    }

    void Layout(float scale)
    {
        quadCount = 0;
        float lineH = glyphs.LineHeight, gap = _lineSpacing * scale;
        // A width of 0 turns wrapping off, as there is no box to wrap in.
        bool wrap = !_singleLine && _autoSize != AutoSizeType.Both && width > 0;
        float maxW = wrap ? width * scale : float.MaxValue;
        // Each line is a range of quads plus its width in pixels.
        var lines = new List<(int first, int count, float w)>();
        int lineFirst = 0, breakAfter = -1;
        float penX = 0, lineY = 0;
        int run = 0;
        int i = 0;
        while (i < _plain.Length)
        {
            Rune.DecodeFromUtf16(_plain.AsSpan(i), out var rune, out int used);
            // The index must advance by at least one char or the loop would not end; a surrogate
            // pair advances it by two but makes one quad.
            used = Math.Max(1, used);
            while (run < runs.Count && i >= runs[run].Start + runs[run].Length) run++;
            Color? c = run < runs.Count ? runs[run].Color : null;
            int cp = rune.Value;
            i += used;
            if (cp == '\n')
            {
                lines.Add((lineFirst, quadCount - lineFirst, penX));
                lineFirst = quadCount; breakAfter = -1; penX = 0; lineY += lineH + gap;
                continue;
            }
            // Dropped without a quad, so "\r\n" makes a single line break.
            if (cp == '\r') continue;
            var g = glyphs.Get(cp);
            // A glyph wider than the box stays alone on its line because penX must be above 0. A
            // blank does not wrap; it may hang over the edge.
            if (wrap && penX > 0 && penX + g.Advance > maxW && cp != ' ')
            {
                // Break after the last blank of the line when there is one, else before this glyph.
                int moveFrom = breakAfter > lineFirst ? breakAfter : quadCount;
                float lineW = moveFrom < quadCount ? quads[moveFrom].x : penX;
                lines.Add((lineFirst, moveFrom - lineFirst, lineW));
                // Glyphs after the break move to the new line's start. With 10-pixel glyphs and
                // maxW 45, "ab cd" overflows at d: the line ends at 30, c moves from 30 to 0, the
                // pen goes from 40 to 10, and d lands there.
                float shift = moveFrom < quadCount ? quads[moveFrom].x : penX;
                lineY += lineH + gap;
                for (int q = moveFrom; q < quadCount; q++) { quads[q].x -= shift; quads[q].y = lineY; }
                penX -= shift;
                lineFirst = moveFrom;
                breakAfter = -1;
            }
            if (quadCount == quads.Length) Array.Resize(ref quads, Math.Max(16, quads.Length * 2));
            quads[quadCount++] = new Quad { glyph = g, x = penX, y = lineY, color = c };
            penX += g.Advance;
            // Holds the index of the quad after the break. Characters above 0x2E80 can be broken
            // after without a blank.
            if (cp == ' ' || cp > 0x2E80) breakAfter = quadCount;
        }
        // Added even when empty, so an empty text or a trailing newline still counts one line of
        // height.
        lines.Add((lineFirst, quadCount - lineFirst, penX));

        float maxLine = 0;
        foreach (var l in lines) maxLine = MathF.Max(maxLine, l.w);
        float totalH = lines.Count * lineH + (lines.Count - 1) * gap;
        textW = maxLine / scale;
        textH = totalH / scale;
        if (_autoSize == AutoSizeType.Both || _autoSize == AutoSizeType.Height)
        {
            // The size is set before alignment, which reads the new width and height below.
            sizing = true;
            try { SetSize(_autoSize == AutoSizeType.Both ? MathF.Ceiling(textW) : width, MathF.Ceiling(textH)); }
            finally { sizing = false; }
        }
        float boxW = width * scale, boxH = height * scale;
        // Text taller than the box gets a negative offset here and sticks out at both ends when
        // centred.
        float dy = _verticalAlign switch
        {
            VertAlignType.Middle => MathF.Floor((boxH - totalH) / 2),
            VertAlignType.Bottom => boxH - totalH,
            _ => 0,
        };
        foreach (var l in lines)
        {
            float dx = _align switch
            {
                AlignType.Center => MathF.Floor((boxW - l.w) / 2),
                AlignType.Right => boxW - l.w,
                _ => 0,
            };
            for (int q = l.first; q < l.first + l.count; q++) { quads[q].x += dx; quads[q].y += dy; }
        }
    }

    internal override void Draw(UIDrawContext ctx, float ox, float oy, float parentAlpha)
    {
        EnsureLayout(ctx.scale);
        if (glyphs == null || quadCount == 0) return;
        float a = parentAlpha * alpha;
        if (stroke > 0)
        {
            float s = MathF.Max(1, MathF.Round(stroke * ctx.scale));
            var sc = UIDrawContext.Fade(strokeColor, a);
            // Eight shifted copies, clockwise from the top left, go under the text; they use the
            // stroke colour even where markup sets another.
            for (int d = 0; d < 8; d++)
            {
                float sx = d is 0 or 6 or 7 ? -s : d is 2 or 3 or 4 ? s : 0;
                float sy = d is 0 or 1 or 2 ? -s : d is 4 or 5 or 6 ? s : 0;
                for (int q = 0; q < quadCount; q++)
                    glyphs.DrawGlyph(ctx.device, quads[q].glyph, ox + quads[q].x + sx, oy + quads[q].y + sy, sc);
            }
        }
        var own = UIDrawContext.Fade(color, a);
        for (int q = 0; q < quadCount; q++)
        {
            var c = quads[q].color is Color rc ? UIDrawContext.Fade(rc, a) : own;
            glyphs.DrawGlyph(ctx.device, quads[q].glyph, ox + quads[q].x, oy + quads[q].y, c);
        }
    }
}
