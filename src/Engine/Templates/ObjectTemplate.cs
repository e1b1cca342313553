using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Tinderloft.Engine;

/// A sprite named by a template: a bundle (null for the template's own bundle), an asset and a
/// sprite among its sub-assets (null for the sprite named like the asset).
public readonly record struct SpriteReference(string Bundle, string Asset, string Sprite);

/// An object template: a small tree of scene objects (transform, sprite renderer, sorting group,
/// children) stored as JSON in a bundle. Sprites are resolved when the template is loaded, so the
/// bundles they live in must be loaded first (the manifest's dependencies).
public sealed class ObjectTemplate : EngineObject
{
    public TemplateNode Root { get; }

    ObjectTemplate(string name, TemplateNode root)
    {
        Name = name ?? "";
        Root = root;
    }

    /// Builds the objects under the given parent (or at the top of the scene). Main thread only.
    public GameObject Instantiate(Transform parent = null)
    {
        var built = new List<(TemplateNode node, GameObject go)>();
        var go = Root.Build(parent, built);
        // Components come once the whole tree stands, so that their fields can name any of its objects.
        foreach (var (node, obj) in built)
            if (node.Components.Count > 0) TemplateComponents.Add(obj, node.Components, go.Transform, Name);
        return go;
    }

    /// Parses template JSON; the resolver turns sprite references into sprites (null when missing).
    /// Throws JsonException on malformed data.
    public static ObjectTemplate Parse(byte[] json, string name, Func<SpriteReference, Sprite> resolveSprite)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = TemplateNode.Read(doc.RootElement, resolveSprite, name, 0);
        return new ObjectTemplate(name, root);
    }

    /// The sprite references of template JSON, without resolving them (the content builder checks them).
    public static List<SpriteReference> References(byte[] json)
    {
        var list = new List<SpriteReference>();
        Parse(json, "", r => { list.Add(r); return null; });
        return list;
    }
}

/// One object of a template.
public sealed class TemplateNode
{
    public string Name = "GameObject";
    public Vector3 Position;
    public Vector3 Scale = Vector3.One;
    public float Rotation;
    public bool Active = true;
    public bool HasRenderer;
    public SpriteReference? SpriteRef;
    public Sprite Sprite;
    public int SortingOrder;
    public int Layer = Layers.Default;
    public Color Color = Color.White;
    public bool FlipX;
    public int? SortingGroupOrder;
    public readonly List<TemplateNode> Children = new();
    public readonly List<JsonElement> Components = new();

    internal GameObject Build(Transform parent, List<(TemplateNode, GameObject)> built)
    {
        var go = new GameObject(Name);
        var t = go.Transform;
        if (parent != null) t.SetParent(parent, false);
        t.LocalPosition = Position;
        t.LocalScale = Scale;
        t.LocalRotation = Rotation;
        if (HasRenderer)
        {
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite;
            r.SortingOrder = SortingOrder;
            r.Layer = Layer;
            r.Color = Color;
            r.FlipX = FlipX;
        }
        if (SortingGroupOrder is int order) go.AddComponent<SortingGroup>().SortingOrder = order;
        built.Add((this, go));
        foreach (var c in Children) c.Build(t, built);
        go.SetActive(Active);
        return go;
    }

    const int MaxDepth = 64;

    internal static TemplateNode Read(JsonElement e, Func<SpriteReference, Sprite> resolve, string fallbackName, int depth)
    {
        if (depth > MaxDepth) throw new JsonException("template nested too deeply");
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException("a template object must be a JSON object");
        var n = new TemplateNode { Name = fallbackName ?? "GameObject" };
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": n.Name = v.GetString() ?? n.Name; break;
                case "position": n.Position = Vec(v, 0); break;
                case "scale": n.Scale = Vec(v, 1); break;
                case "rotation": n.Rotation = v.GetSingle(); break;
                case "active": n.Active = v.GetBoolean(); break;
                case "sprite":
                    n.HasRenderer = true;
                    n.SpriteRef = Ref(v);
                    break;
                case "renderer": n.HasRenderer |= v.GetBoolean(); break;
                case "sortingOrder": n.SortingOrder = v.GetInt32(); n.HasRenderer = true; break;
                case "layer": n.Layer = v.GetInt32(); break;
                case "color":
                    if (!Color.TryParseHex(v.GetString(), out n.Color)) throw new JsonException("bad colour " + v.GetString());
                    break;
                case "flipX": n.FlipX = v.GetBoolean(); break;
                case "sortingGroup": n.SortingGroupOrder = v.GetInt32(); break;
                case "components":
                    foreach (var c in v.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object) throw new JsonException("a template component must be a JSON object");
                        n.Components.Add(c.Clone());
                    }
                    break;
                case "children":
                    foreach (var c in v.EnumerateArray()) n.Children.Add(Read(c, resolve, "GameObject", depth + 1));
                    break;
                default:
                    throw new JsonException("unknown template field \"" + p.Name + "\"");
            }
        }
        if (n.SpriteRef is SpriteReference r && resolve != null) n.Sprite = resolve(r);
        return n;
    }

    static Vector3 Vec(JsonElement v, float fill)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new JsonException("a vector must be an array of numbers");
        float[] a = { fill, fill, fill };
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (i >= 3) throw new JsonException("a vector has at most three numbers");
            a[i++] = x.GetSingle();
        }
        return new Vector3(a[0], a[1], a[2]);
    }

    // "asset", "asset/sprite" (own bundle) or { "bundle": ..., "asset": ..., "sprite": ... }.
    static SpriteReference? Ref(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString() ?? "";
            int slash = s.IndexOf('/');
            return slash < 0 ? new SpriteReference(null, s, null) : new SpriteReference(null, s.Substring(0, slash), s.Substring(slash + 1));
        }
        if (v.ValueKind != JsonValueKind.Object) throw new JsonException("a sprite is a text or an object");
        string bundle = null, asset = null, sprite = null;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "bundle": bundle = p.Value.GetString(); break;
                case "asset": asset = p.Value.GetString(); break;
                case "sprite": sprite = p.Value.GetString(); break;
                default: throw new JsonException("unknown sprite field \"" + p.Name + "\"");
            }
        }
        if (string.IsNullOrEmpty(asset)) throw new JsonException("a sprite reference needs an asset");
        return new SpriteReference(bundle, asset, sprite);
    }
}
