/*
 * Records which bundles each bundle needs and turns that record into JSON and back. Add fills two
 * tables keyed by bundle name, and the getters hand out fresh arrays that a caller may change
 * freely. ToJson copies the state into the private Model and Entry types; Parse reads those types
 * and rebuilds a manifest through Add, so loaded data follows the same rules as built data.
 * Dependency order is kept as given, so the caller must supply it in load order.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tinderloft.Engine;

/// The content manifest: every bundle with all the bundles it depends on (direct and indirect, in
/// load order), and the bundles that come in variants. Names are compared exactly.
public sealed partial class ContentManifest : EngineObject
{
    /// <summary>
    /// Names in the order of their first Add; replacing a bundle keeps its place. Each name is also
    /// a key of both tables, which ToJson relies on when it indexes them.
    /// </summary>
    readonly List<string> bundles = new();
    readonly Dictionary<string, string[]> dependencies = new(StringComparer.Ordinal);
    readonly Dictionary<string, string[]> direct = new(StringComparer.Ordinal);
    readonly List<string> variants = new();

    public ContentManifest(string name = "AssetBundleManifest") { Name = name; }

    /// Adds or replaces a bundle: its direct dependencies and all of them in load order.
    public void Add(string bundle, IReadOnlyList<string> allDependencies, IReadOnlyList<string> directDependencies = null, bool hasVariant = false)
    {
        if (bundle == null) throw new ArgumentNullException(nameof(bundle));
        if (!dependencies.ContainsKey(bundle)) bundles.Add(bundle);
        dependencies[bundle] = Copy(allDependencies);
        // Without a separate direct list, the full list serves as the direct one too.
        direct[bundle] = Copy(directDependencies ?? allDependencies);
        if (hasVariant && !variants.Contains(bundle)) variants.Add(bundle);
    }

    /// <summary>
    /// Takes a snapshot, so later changes to the caller's list do not reach the manifest; null
    /// becomes an empty array.
    /// </summary>
    static string[] Copy(IReadOnlyList<string> list)
    {
        if (list == null || list.Count == 0) return Array.Empty<string>();
        var a = new string[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }

    public string[] GetAllAssetBundles() => bundles.ToArray();
    public string[] GetAllAssetBundlesWithVariant() => variants.ToArray();

    /// All dependencies of a bundle, direct and indirect, in load order; empty for an unknown one.
    public string[] GetAllDependencies(string bundle) =>
        bundle != null && dependencies.TryGetValue(bundle, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    public string[] GetDirectDependencies(string bundle) =>
        bundle != null && direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    sealed class Model
    {
        [JsonPropertyName("bundles")] public List<Entry> Bundles { get; set; } = new();
    }

    sealed class Entry
    {
        [JsonPropertyName("name")] public string Name { get; set; }
        [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
        /// <summary>
        /// Has no default list, unlike Dependencies: an absent field stays null and makes Add fall
        /// back to the full list, while an empty array means no direct dependencies.
        /// </summary>
        [JsonPropertyName("direct")] public List<string> Direct { get; set; }
        [JsonPropertyName("variant")] public bool Variant { get; set; }
    }

    [JsonSerializable(typeof(Model))]
    sealed partial class ManifestJson : JsonSerializerContext { }

    /// <summary>
    /// Null and false values are omitted on writing, but an empty list is still written as an empty
    /// array.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        TypeInfoResolver = ManifestJson.Default,
    };

    public byte[] ToJson()
    {
        var m = new Model();
        foreach (var b in bundles)
            m.Bundles.Add(new Entry { Name = b, Dependencies = new List<string>(dependencies[b]), Direct = new List<string>(direct[b]), Variant = variants.Contains(b) });
        return JsonSerializer.SerializeToUtf8Bytes(m, options);
    }

    /// Reads a manifest; throws on malformed data.
    public static ContentManifest Parse(byte[] json, string name = "AssetBundleManifest")
    {
        // The JSON literal null deserialises to a null model without an exception, hence the
        // explicit throw.
        var m = JsonSerializer.Deserialize<Model>(json, options) ?? throw new JsonException("empty manifest");
        var manifest = new ContentManifest(name);
        foreach (var e in m.Bundles ?? new List<Entry>())
        {
            if (string.IsNullOrEmpty(e?.Name)) continue;
            manifest.Add(e.Name, e.Dependencies ?? new List<string>(), e.Direct, e.Variant);
        }
        return manifest;
    }
}
