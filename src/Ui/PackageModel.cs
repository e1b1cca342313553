/*
 * Holds the description of a package as plain data and fills it from JSON, refusing bad input with
 * a message that says where it is. PackageReader.Parse reads each component through
 * ParseComponent, which reads controllers before children because gears refer to them. References
 * inside a component are checked while it is read; references between components wait until all
 * are known, and CheckNesting then walks the finished graph. PackageBuilder builds from these
 * objects without repeating the checks, so a rule loosened here must be handled there.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json.Nodes;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// A package that cannot be read: what is wrong and where.
public sealed class UIPackageException : FormatException
{
    public UIPackageException(string message, Exception inner = null) : base(message, inner) { }
}

internal enum ChildKind { Graph, Image, Text, Loader, Group, Component }

/// <summary>
/// pages has at least one entry and selected is a valid index into it; ParseComponent refuses
/// anything else.
/// </summary>
internal sealed class ControllerDef
{
    public string name;
    public string[] pages;
    public int selected;
}

/// <summary>
/// Only one of pages and texts is filled, depending on the kind of gear. Both hold page indices,
/// already resolved from names and checked against the controller.
/// </summary>
internal sealed class GearDef
{
    public string controller;
    public int[] pages;                 // display gear
    public Dictionary<int, string> texts; // text gear
}

internal sealed class ChildDef
{
    public ChildKind kind;
    public string name = "";
    public float x, y;
    /// <summary>
    /// Both null when the description gives no size; the builder then leaves the object's size
    /// alone, or uses the texture's for an image.
    /// </summary>
    public float? w, h;
    public bool visible = true;
    /// <summary>
    /// Null leaves the object's own setting untouched, which is different from false.
    /// </summary>
    public bool? touchable;
    public float alpha = 1;
    public string group;
    public RelationType relations;
    public GearDef display, textGear;
    // graph
    public Color fill = Color.White, line = Color.Black;
    public float lineSize;
    // image, loader, text
    public string src;
    /// <summary>
    /// Null lets the builder choose by kind: white for images and loaders, black for text.
    /// </summary>
    public Color? color;
    // text
    public string text;
    public string font;
    public int? fontSize;
    public AlignType align;
    public VertAlignType valign;
    public AutoSizeType autoSize;
    public bool singleLine, ubb = true;
    public float stroke;
    public Color strokeColor = Color.Black;
    // loader
    public string url;
    public FillType fillType = FillType.Scale;
    // component overrides
    public string title;
    /// <summary>
    /// Null in these overrides keeps what the nested component was built with, so the reader fills
    /// them only when the key is present.
    /// </summary>
    public bool? selected;
    public double? value, max, min;
    public ProgressTitleType? titleType;
}

internal sealed class ComponentDef
{
    public string name;
    public float w, h;
    public string extension = "";
    public ButtonMode mode;
    public bool opaque = true;
    public readonly List<ControllerDef> controllers = new();
    /// <summary>
    /// The order matters: the builder adds objects in this order and pairs them with their
    /// descriptions by index.
    /// </summary>
    public readonly List<ChildDef> children = new();
}

internal sealed class PackageDef
{
    public string name;
    public readonly Dictionary<string, ComponentDef> components = new();
}

/// Reads the package description (the same JSON shape in the readable source and in the compiled
/// package) and checks it: known types, names of controllers, pages, groups, images and components.
internal static class PackageReader
{
    /// <summary>
    /// Runs in three steps: read the components, check the references between them, then measure
    /// their nesting. imageIds holds the image names a child may use as src.
    /// </summary>
    public static PackageDef Parse(JsonObject root, ICollection<string> imageIds)
    {
        var pkg = new PackageDef { name = Str(root, "name", "package") };
        if (string.IsNullOrEmpty(pkg.name)) throw new UIPackageException("package has no name");
        if (root["components"] is not JsonObject comps) throw new UIPackageException("package has no \"components\" object");
        foreach (var (cname, node) in comps)
        {
            if (node is not JsonObject c) throw new UIPackageException($"component {cname} is not an object");
            pkg.components[cname] = ParseComponent(cname, c, imageIds);
        }
        // A component may refer to one that stands later in the JSON, so this waits until all are
        // read. CheckNesting looks up src without testing it and needs this loop to have passed.
        foreach (var c in pkg.components.Values)
            foreach (var ch in c.children)
                if (ch.kind == ChildKind.Component && !pkg.components.ContainsKey(ch.src))
                    throw new UIPackageException($"component {c.name}, child {ch.name}: no component {ch.src} in the package");
        CheckNesting(pkg);
        return pkg;
    }

    /// How deep components may nest inside each other, and how many objects one component may build.
    public const int MaxNesting = 64;
    /// <summary>
    /// The component itself is not counted, and the total must exceed this number to be refused.
    /// </summary>
    public const int MaxObjects = 100_000;

    // One walk without recursion over the components that hold components: a cycle, a chain deeper
    // than MaxNesting or a build past MaxObjects is refused. Each component is measured once, so a
    // component held many times costs no more than one held once.
    static void CheckNesting(PackageDef pkg)
    {
        // A key here means the component is finished: its entry in objects is written at the same
        // moment, and its children need no second visit.
        var depth = new Dictionary<ComponentDef, int>();   // done: nesting depth, itself counted
        var objects = new Dictionary<ComponentDef, long>(); // done: objects its build makes, itself not counted
        var onPath = new HashSet<ComponentDef>();
        // The chain being walked, outermost component first; next is the index of the child to
        // look at when the walk returns to that entry. onPath holds the same components for quick
        // lookup.
        var path = new List<(ComponentDef c, int next)>();
        foreach (var root in pkg.components.Values)
        {
            if (depth.ContainsKey(root)) continue;
            path.Add((root, 0));
            onPath.Add(root);
            while (path.Count > 0)
            {
                var (c, next) = path[^1];
                if (next < c.children.Count)
                {
                    // The index moves on before a child is entered, so the walk resumes at the
                    // following child once that one is finished. Without this it would look at the
                    // same child again.
                    path[^1] = (c, next + 1);
                    var ch = c.children[next];
                    if (ch.kind != ChildKind.Component) continue;
                    var sub = pkg.components[ch.src];
                    // A finished component cannot lead back to the current path, so its stored
                    // numbers are enough. One that is on the path but not finished closes a cycle.
                    if (depth.ContainsKey(sub)) continue;
                    if (onPath.Contains(sub)) throw new UIPackageException("components contain each other: " + PathText(path, sub));
                    // path already counts the current component, so with 64 entries a further one
                    // would be the 65th level.
                    if (path.Count >= MaxNesting) throw new UIPackageException($"components nest deeper than {MaxNesting}: {path[0].c.name} > ... > {sub.name}");
                    path.Add((sub, 0));
                    onPath.Add(sub);
                    continue;
                }
                // Reached when the children are all visited, so the nested components have their
                // numbers. With two images and one component of depth 1 that makes 3 objects, d
                // becomes 2 and n becomes 1 + 1 + 1 + 3 = 6.
                int d = 1;
                long n = 0;
                foreach (var ch in c.children)
                {
                    n++;
                    if (ch.kind != ChildKind.Component) continue;
                    var sub = pkg.components[ch.src];
                    d = Math.Max(d, depth[sub] + 1);
                    // A component held twice adds its objects twice, since each use builds its own
                    // copy, even though it was measured once.
                    n += objects[sub];
                    if (n > MaxObjects) throw new UIPackageException($"component {c.name} would build more than {MaxObjects} objects");
                }
                // The path check above misses depth below components that were already finished.
                // If one of depth 40 is reached from a path of 30, the path never gets near 64,
                // but the depths add up on the way back: 41, 42 and so on, until 65 is refused
                // here.
                if (d > MaxNesting) throw new UIPackageException($"component {c.name} nests components deeper than {MaxNesting}");
                depth[c] = d;
                objects[c] = n;
                onPath.Remove(c);
                path.RemoveAt(path.Count - 1);
            }
        }
    }

    /// <summary>
    /// Names only the cycle, without the components that lead to it: for the path A, B, C and a
    /// return to B it gives "B &gt; C &gt; B". again must be on the path.
    /// </summary>
    static string PathText(List<(ComponentDef c, int next)> path, ComponentDef again)
    {
        int from = path.FindIndex(p => p.c == again);
        var names = new List<string>();
        for (int i = from; i < path.Count; i++) names.Add(path[i].c.name);
        names.Add(again.name);
        return string.Join(" > ", names);
    }

    static ComponentDef ParseComponent(string cname, JsonObject o, ICollection<string> imageIds)
    {
        var c = new ComponentDef { name = cname };
        string where = "component " + cname;
        (c.w, c.h) = Pair(o, "size", where, (100, 100));
        // A missing extension and an empty one both mean a plain component.
        c.extension = Str(o, "extension", where) ?? "";
        if (c.extension is not ("" or "button" or "progressBar")) throw new UIPackageException($"{where}: unknown extension {c.extension}");
        c.mode = Enum<ButtonMode>(Str(o, "mode", where), where, ButtonMode.Common);
        c.opaque = Bool(o, "opaque", where, true);
        if (o["controllers"] is JsonArray ctrls)
        {
            foreach (var n in ctrls)
            {
                if (n is not JsonObject co) throw new UIPackageException($"{where}: a controller is not an object");
                var cd = new ControllerDef { name = Str(co, "name", where) ?? "" };
                if (co["pages"] is not JsonArray pages || pages.Count == 0) throw new UIPackageException($"{where}: controller {cd.name} has no pages");
                cd.pages = new string[pages.Count];
                // A null entry becomes a page with an empty name, which keeps the indices of the
                // pages after it.
                for (int i = 0; i < pages.Count; i++) cd.pages[i] = pages[i]?.GetValue<string>() ?? "";
                // The cast drops the fraction, so 1.9 selects page 1; the range check below works
                // on the result.
                cd.selected = (int)Num(co, "selected", where, 0);
                if (cd.selected < 0 || cd.selected >= cd.pages.Length) throw new UIPackageException($"{where}: controller {cd.name} selects page {cd.selected} of {cd.pages.Length}");
                c.controllers.Add(cd);
            }
        }
        else if (o["controllers"] != null) throw new UIPackageException($"{where}: \"controllers\" is not a list");

        if (o["children"] is JsonArray kids)
        {
            int index = 0;
            foreach (var n in kids)
            {
                if (n is not JsonObject co) throw new UIPackageException($"{where}: child {index} is not an object");
                // The controllers of c are complete at this point, which the gears of the child
                // need. The index in the text helps to find children without a name.
                c.children.Add(ParseChild(co, $"{where}, child {index}", c, imageIds));
                index++;
            }
        }
        else if (o["children"] != null) throw new UIPackageException($"{where}: \"children\" is not a list");

        // A group may stand after its members, so membership is checked once the children are all
        // read. The search takes the first group of that name, as the builder does.
        foreach (var ch in c.children)
        {
            if (ch.group == null) continue;
            var g = c.children.Find(x => x.name == ch.group && x.kind == ChildKind.Group);
            if (g == null) throw new UIPackageException($"{where}, child {ch.name}: no group {ch.group}");
            if (g == ch) throw new UIPackageException($"{where}: group {ch.name} is in itself");
        }
        return c;
    }

    /// <summary>
    /// Reads the common fields first and then those of the child's kind; fields of other kinds keep
    /// their initial values. The name is added to where as soon as it is known, so later messages
    /// carry both index and name.
    /// </summary>
    static ChildDef ParseChild(JsonObject o, string where, ComponentDef owner, ICollection<string> imageIds)
    {
        var d = new ChildDef();
        string type = Str(o, "type", where) ?? throw new UIPackageException($"{where}: no type");
        d.kind = type switch
        {
            "graph" => ChildKind.Graph,
            "image" => ChildKind.Image,
            "text" => ChildKind.Text,
            "loader" => ChildKind.Loader,
            "group" => ChildKind.Group,
            "component" => ChildKind.Component,
            _ => throw new UIPackageException($"{where}: unknown type {type}"),
        };
        d.name = Str(o, "name", where) ?? "";
        where += d.name.Length > 0 ? $" ({d.name})" : "";
        (d.x, d.y) = Pair(o, "xy", where, (0, 0));
        // The fallback pair is not used, as the key is known to be present; w and h are set
        // together or not at all.
        if (o["size"] != null) { var (w, h) = Pair(o, "size", where, (0, 0)); d.w = w; d.h = h; }
        d.visible = Bool(o, "visible", where, true);
        if (o["touchable"] != null) d.touchable = Bool(o, "touchable", where, true);
        d.alpha = (float)Num(o, "alpha", where, 1);
        d.group = Str(o, "group", where);
        d.relations = Relations(Str(o, "relations", where), where);
        if (o["gears"] is JsonObject gears)
        {
            if (gears["display"] is JsonObject disp) d.display = Gear(disp, where, owner, false);
            if (gears["text"] is JsonObject tg) d.textGear = Gear(tg, where, owner, true);
        }

        switch (d.kind)
        {
            case ChildKind.Graph:
                d.fill = Col(o, "fill", where) ?? Color.White;
                d.line = Col(o, "line", where) ?? Color.Black;
                d.lineSize = (float)Num(o, "lineSize", where, 0);
                break;
            case ChildKind.Image:
                d.src = Str(o, "src", where) ?? throw new UIPackageException($"{where}: image without src");
                // Images can be checked at once because their ids are given from outside; the src
                // of a component has to wait for Parse.
                if (!imageIds.Contains(d.src)) throw new UIPackageException($"{where}: no image {d.src} in the package");
                d.color = Col(o, "color", where);
                break;
            case ChildKind.Text:
                d.text = Str(o, "text", where) ?? "";
                d.font = Str(o, "font", where);
                // When the key is missing, fontSize stays null and the builder keeps the text
                // field's own size.
                if (o["fontSize"] != null) d.fontSize = (int)Num(o, "fontSize", where, 24);
                d.color = Col(o, "color", where);
                d.align = Enum<AlignType>(Str(o, "align", where), where, AlignType.Left);
                d.valign = Enum<VertAlignType>(Str(o, "valign", where), where, VertAlignType.Top);
                d.autoSize = Enum<AutoSizeType>(Str(o, "autoSize", where), where, AutoSizeType.None);
                d.singleLine = Bool(o, "singleLine", where, false);
                d.ubb = Bool(o, "ubb", where, true);
                d.stroke = (float)Num(o, "stroke", where, 0);
                d.strokeColor = Col(o, "strokeColor", where) ?? Color.Black;
                break;
            case ChildKind.Loader:
                d.url = Str(o, "url", where) ?? "";
                d.fillType = Enum<FillType>(Str(o, "fill", where), where, FillType.Scale);
                d.align = Enum<AlignType>(Str(o, "align", where), where, AlignType.Center);
                d.valign = Enum<VertAlignType>(Str(o, "valign", where), where, VertAlignType.Middle);
                d.color = Col(o, "color", where);
                break;
            case ChildKind.Component:
                d.src = Str(o, "src", where) ?? throw new UIPackageException($"{where}: component without src");
                d.title = Str(o, "title", where);
                if (o["selected"] != null) d.selected = Bool(o, "selected", where, false);
                if (o["value"] != null) d.value = Num(o, "value", where, 0);
                if (o["max"] != null) d.max = Num(o, "max", where, 100);
                if (o["min"] != null) d.min = Num(o, "min", where, 0);
                if (o["titleType"] != null) d.titleType = Enum<ProgressTitleType>(Str(o, "titleType", where), where, ProgressTitleType.Percent);
                break;
        }
        return d;
    }

    /// <summary>
    /// Resolves the controller among those of the owning component and turns its pages into
    /// indices, so nothing has to search by name when the gear is applied. text picks the shape: a
    /// list of pages for display, a map from page to text otherwise.
    /// </summary>
    static GearDef Gear(JsonObject o, string where, ComponentDef owner, bool text)
    {
        var name = Str(o, "controller", where) ?? throw new UIPackageException($"{where}: gear without controller");
        var ctrl = owner.controllers.Find(c => c.name == name) ?? throw new UIPackageException($"{where}: no controller {name}");
        var g = new GearDef { controller = name };
        if (!text)
        {
            if (o["pages"] is not JsonArray pages) throw new UIPackageException($"{where}: display gear without pages");
            g.pages = new int[pages.Count];
            for (int i = 0; i < pages.Count; i++) g.pages[i] = Page(pages[i], ctrl, where);
        }
        else
        {
            if (o["values"] is not JsonObject values) throw new UIPackageException($"{where}: text gear without values");
            g.texts = new Dictionary<int, string>();
            // JSON keys are strings, so each is wrapped as a value for Page to resolve by name or
            // number. Two keys may mean the same page, such as "up" and "0" when "up" is the first
            // page; the later one wins. A null text becomes empty.
            foreach (var (page, v) in values) g.texts[Page(JsonValue.Create(page), ctrl, where)] = v?.GetValue<string>() ?? "";
        }
        return g;
    }

    // A page by index or by name.
    static int Page(JsonNode n, ControllerDef ctrl, string where)
    {
        if (n is JsonValue v)
        {
            if (v.TryGetValue(out int i) && i >= 0 && i < ctrl.pages.Length) return i;
            if (v.TryGetValue(out string s))
            {
                int byName = Array.IndexOf(ctrl.pages, s);
                if (byName >= 0) return byName;
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i) && i >= 0 && i < ctrl.pages.Length) return i;
            }
        }
        throw new UIPackageException($"{where}: controller {ctrl.name} has no page {n?.ToJsonString()}");
    }

    /// <summary>
    /// Joins the named relations as flags: "right, width" gives Right | Width. Spaces and empty
    /// parts are dropped, but the names must be in lower case. A missing or blank text means None.
    /// </summary>
    static RelationType Relations(string s, string where)
    {
        if (string.IsNullOrWhiteSpace(s)) return RelationType.None;
        var r = RelationType.None;
        foreach (var part in s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            r |= part switch
            {
                "right" => RelationType.Right,
                "center" => RelationType.Center,
                "width" => RelationType.Width,
                "bottom" => RelationType.Bottom,
                "middle" => RelationType.Middle,
                "height" => RelationType.Height,
                _ => throw new UIPackageException($"{where}: unknown relation {part}"),
            };
        }
        return r;
    }

    /// <summary>
    /// Ignores case. TryParse also accepts numbers in text form, even ones that no member has, so a
    /// text that reads as an integer is refused; only names get through. The fallback is for a
    /// missing text, not for a wrong one.
    /// </summary>
    static T Enum<T>(string s, string where, T fallback) where T : struct, System.Enum
    {
        if (s == null) return fallback;
        if (System.Enum.TryParse<T>(s, true, out var v) && !int.TryParse(s, out _)) return v;
        throw new UIPackageException($"{where}: {s} is not one of {string.Join(", ", System.Enum.GetNames(typeof(T)))}");
    }

    /// <summary>
    /// The indexer gives null both for a missing key and for a JSON null, so both lead to the
    /// fallback here and in the readers below. A value of another type is refused, not converted:
    /// the number 5 is not taken as "5".
    /// </summary>
    static string Str(JsonObject o, string key, string where, string fallback = null)
    {
        var n = o[key];
        if (n == null) return fallback;
        if (n is JsonValue v && v.TryGetValue(out string s)) return s;
        throw new UIPackageException($"{where}: {key} is not a text");
    }

    static double Num(JsonObject o, string key, string where, double fallback)
    {
        var n = o[key];
        if (n == null) return fallback;
        // The finite test refuses a number too large for a double, which could otherwise be read
        // as infinity.
        if (n is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d)) return d;
        throw new UIPackageException($"{where}: {key} is not a number");
    }

    static bool Bool(JsonObject o, string key, string where, bool fallback)
    {
        var n = o[key];
        if (n == null) return fallback;
        if (n is JsonValue v && v.TryGetValue(out bool b)) return b;
        throw new UIPackageException($"{where}: {key} is not true or false");
    }

    /// <summary>
    /// Null means that no colour was given, which leaves the default to the caller. The leading #
    /// is required even if the parser would accept a text without it.
    /// </summary>
    static Color? Col(JsonObject o, string key, string where)
    {
        var s = Str(o, key, where);
        if (s == null) return null;
        if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) return c;
        throw new UIPackageException($"{where}: {key} {s} is not a colour #RRGGBB or #RRGGBBAA");
    }

    /// <summary>
    /// Takes a list of exactly two finite numbers; a list of one or three is refused, not filled up
    /// or cut. The fallback is used only when the key is missing or null.
    /// </summary>
    static (float, float) Pair(JsonObject o, string key, string where, (float, float) fallback)
    {
        var n = o[key];
        if (n == null) return fallback;
        if (n is JsonArray a && a.Count == 2 && a[0] is JsonValue x && a[1] is JsonValue y
            && x.TryGetValue(out double dx) && y.TryGetValue(out double dy) && double.IsFinite(dx) && double.IsFinite(dy))
            return ((float)dx, (float)dy);
        throw new UIPackageException($"{where}: {key} is not a pair of numbers");
    }
}
