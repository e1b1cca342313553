using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// Fonts by name. The name "ui" is the merged default: a Latin font first, then a font with the
/// Chinese glyphs, so each character comes from the first file that has it. A text field whose font
/// is unknown falls back to that default.
public static class FontManager
{
    public const string DefaultFontName = "ui";

    /// The files behind "ui", in order of preference; read when "ui" is first used.
    public static string[] defaultFontFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    static readonly Dictionary<string, Font> fonts = new();
    static readonly HashSet<string> warned = new();

    public static void RegisterFont(Font font, string alias = null)
    {
        if (font == null) throw new ArgumentNullException(nameof(font));
        fonts[alias ?? font.Name] = font;
    }

    public static void UnregisterFont(string name) => fonts.Remove(name);

    /// The font of the name, the default when the name is empty or unknown.
    public static Font GetFont(string name)
    {
        if (string.IsNullOrEmpty(name)) name = string.IsNullOrEmpty(UIConfig.defaultFont) ? DefaultFontName : UIConfig.defaultFont;
        if (fonts.TryGetValue(name, out var f)) return f;
        if (name != DefaultFontName && warned.Add(name)) Log.Warning($"UI font {name} is not registered; using {DefaultFontName}");
        return Default;
    }

    public static Font Default
    {
        get
        {
            if (!fonts.TryGetValue(DefaultFontName, out var f))
            {
                f = Font.FromFiles(DefaultFontName, defaultFontFiles);
                if (f.Faces.Count == 0) Log.Warning("UI default font has no font files; texts will not show");
                fonts[DefaultFontName] = f;
            }
            return f;
        }
    }
}
