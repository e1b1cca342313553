namespace Tinderloft.Engine;

/// The immediate-mode on-screen GUI: components draw in their OnGUI step, in screen pixels from the
/// top-left corner, over everything the cameras drew.
public static class Gui
{
    static Font font;

    /// The font files of the GUI's font, read on first use.
    public static string[] FontFiles = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" };

    public static Font Font
    {
        get => font ??= LoadFont();
        set => font = value;
    }

    static Font LoadFont()
    {
        var f = Font.FromFiles("gui", FontFiles);
        if (f.Faces.Count == 0) Log.Warning("GUI font has no font files; labels will not show");
        return f;
    }

    /// A label without background: one line of text from the rectangle's top left, not clipped.
    public static void Label(RectF rect, string text, Color color, int fontSize)
    {
        if (string.IsNullOrEmpty(text) || !Runtime.HasCurrent) return;
        var glyphs = Font.GetGlyphSet(fontSize);
        glyphs.Require(text);
        glyphs.Draw(Runtime.Current.Backend.Graphics, text, rect.X, rect.Y, color);
    }
}
