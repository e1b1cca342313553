using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Tinderloft.Engine;

/// One line of the content list: relative path, MD5 digest (lower-case hex) and size in kilobytes.
public readonly record struct ContentListEntry(string Path, string Digest, int SizeKb);

/// The content list "files.txt": one line per file, "path|md5|size in KB", UTF-8, lines ending in a
/// line feed (a carriage return before it is tolerated), no header. The builder writes it through
/// FormatLine; the first-run extraction and the content update read it through Parse.
public static class ContentList
{
    public const string FileName = "files.txt";

    /// One list line, with its line feed.
    public static string FormatLine(string path, string digest, long sizeKb) =>
        path + "|" + digest + "|" + sizeKb.ToString(CultureInfo.InvariantCulture) + "\n";

    /// The lines of a list: split at every line feed, a carriage return before it dropped. A final
    /// line end yields no extra line; blank lines are kept so that callers can count them.
    public static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text)) return lines;
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int stop = end > start && text[end - 1] == '\r' ? end - 1 : end;
            lines.Add(text.Substring(start, stop - start));
            start = end + 1;
        }
        return lines;
    }

    /// Field 0 of a line (the part before the first "|"), surrounding white space cut.
    public static string PathOf(string line)
    {
        int bar = line.IndexOf('|');
        return (bar < 0 ? line : line.Substring(0, bar)).Trim();
    }

    /// Reads every line of a full list. Blank lines are skipped; a line with fewer than three
    /// fields, a size that is not a 32-bit number or is negative, an unsafe path or a path listed before is skipped
    /// with a reason in warnings (a duplicate keeps its first line).
    public static List<ContentListEntry> Parse(string text, List<string> warnings = null)
    {
        var entries = new List<ContentListEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = SplitLines(text);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0) continue;
            if (!TryParseLine(line, out var entry, out var why))
            {
                warnings?.Add($"line {i + 1} skipped: {why}");
                continue;
            }
            if (!seen.Add(entry.Path))
            {
                warnings?.Add($"line {i + 1} skipped: {entry.Path} is listed twice");
                continue;
            }
            entries.Add(entry);
        }
        return entries;
    }

    /// One line: three fields separated by "|" (more are ignored); path and digest with white space
    /// cut; the size a signed 32-bit decimal number that may carry white space around it.
    public static bool TryParseLine(string line, out ContentListEntry entry, out string why)
    {
        entry = default;
        var fields = line.Split('|');
        if (fields.Length < 3)
        {
            why = "fewer than three fields";
            return false;
        }
        var path = fields[0].Trim();
        if (!BundleNames.IsSafeRelativePath(path))
        {
            why = "the path \"" + Printable(path) + "\" leaves the content folder";
            return false;
        }
        if (!int.TryParse(fields[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size))
        {
            why = "the size of " + path + " is not a number";
            return false;
        }
        // A negative size would cut the total that the player is asked to confirm.
        if (size < 0)
        {
            why = "the size of " + path + " is negative";
            return false;
        }
        entry = new ContentListEntry(path, fields[1].Trim(), size);
        why = null;
        return true;
    }

    // Control characters of a refused path are shown as escapes, so a log line stays one line.
    static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c < 32 || c == 127) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
