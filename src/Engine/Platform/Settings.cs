/*
 * Holds typed key-value pairs in memory and mirrors them in a text file. The constructor reads the
 * file once; from then on getters use only the dictionary, while setters and deletions rewrite the
 * whole file through Save. The lock on gate covers both the change and its save, so threads
 * sharing an instance cannot interleave them.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;

namespace Tinderloft.Engine;

/// Persistent key-value settings (integers, reals, texts). Every change is written to disk at once,
/// through a temporary file and a rename, so a crash never leaves a half-written file.
public sealed class Settings
{
    readonly object gate = new();
    /// <summary>
    /// The kind is 'i', 'f' or 's', and a key has one entry: setting it with another type replaces
    /// the old value.
    /// </summary>
    readonly Dictionary<string, (char kind, string value)> values = new();
    readonly string path;
    /// <summary>
    /// Static, so that instances in one process also get different temporary names.
    /// </summary>
    static int saveCount;

    public Settings(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public int GetInt(string key, int fallback = 0)
    {
        // The kind must match: a key stored by SetFloat yields the fallback here, even if its
        // value is 2.
        lock (gate)
            return values.TryGetValue(key, out var v) && v.kind == 'i' && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : fallback;
    }

    public float GetFloat(string key, float fallback = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.kind == 'f' && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.kind == 's' ? v.value : fallback;
    }

    public void SetInt(string key, int value) => Set(key, 'i', value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Set(key, 'f', value.ToString("R", CultureInfo.InvariantCulture));
    /// <summary>
    /// Null is stored as empty text, so a later GetString returns "" and not its fallback.
    /// </summary>
    public void SetString(string key, string value) => Set(key, 's', value ?? "");

    public void DeleteKey(string key)
    {
        lock (gate)
            if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        lock (gate) { values.Clear(); Save(); }
    }

    void Set(string key, char kind, string value)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        lock (gate)
        {
            // Changed first because Save writes out the dictionary; if saving throws, the new
            // value stays in memory.
            values[key] = (kind, value);
            Save();
        }
    }

    // One line a key: kind, tab, escaped key, tab, escaped value.
    void Save()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in values)
            sb.Append(v.kind).Append('\t').Append(Escape(k)).Append('\t').Append(Escape(v.value)).Append('\n');
        // The full path gives even a bare file name a directory to create.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        Directory.CreateDirectory(dir);
        // a name of this writer's own: two processes saving at once never share a half-written file
        var tmp = path + "." + Environment.ProcessId + "." + Interlocked.Increment(ref saveCount) + ".tmp";
        try
        {
            File.WriteAllText(tmp, sb.ToString(), new UTF8Encoding(false));
            // The temporary file lies in the target's own folder, so the move is a rename within
            // it that replaces the old file.
            File.Move(tmp, path, true);
        }
        catch
        {
            // These clean-up errors are swallowed so that the caller gets the one that stopped the
            // save.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    void Load()
    {
        if (!File.Exists(path)) return;
        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            var parts = line.Split('\t');
            // Escaped texts contain no tab, so a valid line splits into exactly three parts, the
            // last possibly empty. The length is checked before parts[0][0] is read.
            if (parts.Length != 3 || parts[0].Length != 1 || "ifs".IndexOf(parts[0][0]) < 0 || !Parses(parts[0][0], Unescape(parts[2])))
            {
                Log.Warning("Settings: skipped a malformed line in " + path);
                continue;
            }
            // If a key occurs twice, the later line wins.
            values[Unescape(parts[1])] = (parts[0][0], Unescape(parts[2]));
        }
    }

    // A hand-edited number that does not parse is as malformed as a broken line.
    static bool Parses(char kind, string value) => kind switch
    {
        'i' => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        'f' => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        _ => true,
    };

    /// <summary>
    /// Backslashes go first; done last, that step would double the ones just added for tabs and
    /// line ends.
    /// </summary>
    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // One pass consumes each pair whole, so an escaped backslash followed by t stays a
            // backslash and a t, not a tab. A lone backslash at the end is kept.
            if (c == '\\' && i + 1 < s.Length)
            {
                char n = s[++i];
                sb.Append(n switch { 't' => '\t', 'n' => '\n', 'r' => '\r', _ => n });
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
