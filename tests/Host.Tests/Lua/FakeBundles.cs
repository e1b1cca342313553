using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

/// Bundle files for the loader's bundle mode without the content-bundle format: each line of the
/// file is "asset<TAB>base64 of its bytes"; a file starting with "BAD" does not open.
public static class FakeBundles
{
    sealed class Bundle : IScriptBundle
    {
        public readonly Dictionary<string, byte[]> Assets = new();
        public string Name { get; init; }
        public bool Contains(string assetName) => Assets.ContainsKey(assetName);
        public byte[] LoadBytes(string assetName) => Assets.TryGetValue(assetName, out var b) ? b : null;
        public void Dispose() { }
    }

    public static void Write(string path, params (string asset, string text)[] assets)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        var sb = new StringBuilder();
        foreach (var (asset, text) in assets)
            sb.Append(asset).Append('\t').Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(text))).Append('\n');
        File.WriteAllText(path, sb.ToString());
    }

    /// An opener that records the names it was asked to open, in order.
    public static Func<byte[], string, IScriptBundle> Opener(List<string> opened) => (bytes, name) =>
    {
        opened.Add(name);
        var text = Encoding.UTF8.GetString(bytes);
        if (text.StartsWith("BAD", StringComparison.Ordinal)) return null;
        var b = new Bundle { Name = name };
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var tab = line.IndexOf('\t');
            b.Assets[line[..tab]] = Convert.FromBase64String(line[(tab + 1)..]);
        }
        return b;
    };
}
