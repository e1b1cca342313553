using System;
using System.Globalization;

namespace Tinderloft;

/// The walkable cell values of one request, parsed from texts like "1|2|5".
internal static class PathFilter
{
    /// Fills the table (index = cell value 0..255) from the filter; values outside a byte can match no
    /// cell and are skipped. A part that is not a decimal 32-bit integer throws a FormatException.
    public static void Parse(string filter, bool[] walkable)
    {
        Array.Clear(walkable);
        if (filter == null) return;
        var rest = filter.AsSpan();
        while (true)
        {
            int bar = rest.IndexOf('|');
            var part = bar < 0 ? rest : rest[..bar];
            int value = ParsePart(part);
            if ((uint)value < (uint)walkable.Length) walkable[value] = true;
            if (bar < 0) break;
            rest = rest[(bar + 1)..];
        }
    }

    public static int ParsePart(ReadOnlySpan<char> part)
    {
        try
        {
            return int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new FormatException("The input string '" + part.ToString() + "' was not in a correct format.");
        }
    }
}
