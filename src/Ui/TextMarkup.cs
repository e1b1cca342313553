using System;
using System.Collections.Generic;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// A stretch of plain text with the colour its markup gave it (none: the field's own colour).
public readonly record struct TextRun(int Start, int Length, Color? Color);

/// The colour markup of text fields: "[color=#RRGGBB]...[/color]" (or #RRGGBBAA), nested and
/// repeated. Rules for text that is not well formed: a tag with an unknown name, a colour value
/// that is not hexadecimal, a "[" without "]" and a "[/color]" with nothing open stay as literal
/// text; a "[color]" left open colours the text to the end.
public static class TextMarkup
{
    public static string Parse(string source, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(source)) return "";
        var plain = new StringBuilder(source.Length);
        var stack = new List<Color>();
        int runStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '[')
            {
                int close = source.IndexOf(']', i + 1);
                if (close > i && TryTag(source.AsSpan(i + 1, close - i - 1), stack.Count > 0, out bool opening, out Color color))
                {
                    Flush(runs, runStart, plain.Length, stack);
                    if (opening) stack.Add(color);
                    else stack.RemoveAt(stack.Count - 1);
                    runStart = plain.Length;
                    i = close + 1;
                    continue;
                }
            }
            plain.Append(ch);
            i++;
        }
        Flush(runs, runStart, plain.Length, stack);
        return plain.ToString();
    }

    static void Flush(List<TextRun> runs, int start, int end, List<Color> stack)
    {
        if (end <= start) return;
        Color? c = stack.Count > 0 ? stack[^1] : null;
        if (runs.Count > 0 && Nullable.Equals(runs[^1].Color, c) && runs[^1].Start + runs[^1].Length == start)
            runs[^1] = runs[^1] with { Length = runs[^1].Length + end - start };
        else
            runs.Add(new TextRun(start, end - start, c));
    }

    static bool TryTag(ReadOnlySpan<char> tag, bool anyOpen, out bool opening, out Color color)
    {
        color = default;
        opening = false;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return anyOpen;
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag[6..].Trim();
        if (value.Length > 0 && value[0] == '"' && value[^1] == '"' && value.Length >= 2) value = value[1..^1];
        if (value.Length == 0 || value[0] != '#') return false;
        if (!Color.TryParseHex(value.ToString(), out color)) return false;
        opening = true;
        return true;
    }

    /// The text without its tags.
    public static string Strip(string source) => Parse(source, new List<TextRun>());
}
