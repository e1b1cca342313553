using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tinderloft.Engine;

/// The index of a bundle, stored as "index.json" at the top of its ZIP archive.
internal sealed class BundleIndex
{
    public const string EntryName = "index.json";
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; }
    [JsonPropertyName("assets")] public List<AssetRecord> Assets { get; set; } = new();

    static readonly JsonSerializerOptions options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        // Generated metadata: no reflection over the index types when the first bundle opens.
        TypeInfoResolver = BundleIndexJson.Default,
    };

    public static BundleIndex Parse(byte[] json) => JsonSerializer.Deserialize<BundleIndex>(json, options);
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, options);
}

[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleIndexJson : JsonSerializerContext { }

/// One asset: its name, its file name in the content source, its kind and its archive entry.
internal sealed class AssetRecord
{
    [JsonPropertyName("name")] public string Name { get; set; }
    [JsonPropertyName("file")] public string File { get; set; }
    [JsonPropertyName("kind")] public AssetKind Kind { get; set; }
    [JsonPropertyName("entry")] public string Entry { get; set; }
    /// Sprites cut from a texture, in order; they are the texture's sub-assets.
    [JsonPropertyName("sprites")] public List<SpriteRecord> Sprites { get; set; }

    public bool Matches(string name) => Name == name || File == name;
}

internal sealed class SpriteRecord
{
    [JsonPropertyName("name")] public string Name { get; set; }
    /// x, y, width, height in texture pixels from the top left; missing for the whole texture.
    [JsonPropertyName("rect")] public float[] Rect { get; set; }
    /// 0..1 each way, y down; missing for the centre.
    [JsonPropertyName("pivot")] public float[] Pivot { get; set; }
    [JsonPropertyName("pixelsPerUnit")] public float PixelsPerUnit { get; set; } = 1;
}
