/*
 * Turns a ComponentDef into live objects, with Build and Child calling each other for nested
 * components. Build first creates and adds the children, then links groups and gears in a second
 * pass, and applies the controllers last, so the gears are in place when the selected pages take
 * effect. It does not check names or nesting itself and counts on PackageReader for known names
 * and for components that do not contain each other.
 */
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// Builds the object tree of a package component from its description.
internal sealed class PackageBuilder
{
    readonly UIPackage pkg;

    public PackageBuilder(UIPackage pkg) => this.pkg = pkg;

    public GComponent Build(ComponentDef c)
    {
        GComponent com = c.extension switch
        {
            "button" => new GButton { mode = c.mode },
            "progressBar" => new GProgressBar(),
            _ => new GComponent(),
        };
        com.name = c.name;
        com.SetSize(c.w, c.h);
        com.opaque = c.opaque;
        // The selected page is set while the component still has no children; it reaches them only
        // through ApplyController at the end.
        foreach (var cd in c.controllers)
        {
            var ctrl = new Controller(cd.name, cd.pages);
            ctrl.selectedIndex = cd.selected;
            ctrl.parent = com;
            com._controllers.Add(ctrl);
        }

        var made = new List<GObject>(c.children.Count);
        foreach (var d in c.children)
        {
            var o = Child(d);
            made.Add(o);
            com.AddChild(o);
        }
        // made[i] belongs to c.children[i], and this pass depends on that match. A child may stand
        // before its group in the list, so the group is looked up only now that all objects exist;
        // the first group of that name wins.
        for (int i = 0; i < c.children.Count; i++)
        {
            var d = c.children[i];
            var o = made[i];
            if (d.group != null)
                for (int k = 0; k < made.Count; k++)
                    if (made[k] is GGroup g && c.children[k].name == d.group) { o.group = g; break; }
            if (d.display != null) AddGear(o, new GearDisplay { controller = com.GetController(d.display.controller), pages = d.display.pages });
            // o.text is read before this component's controllers are applied, so a page without a
            // value falls back to the text the child was built with.
            if (d.textGear != null) AddGear(o, new GearText { controller = com.GetController(d.textGear.controller), values = d.textGear.texts, defaultText = o.text });
        }
        foreach (var ctrl in com._controllers) com.ApplyController(ctrl);
        if (com is GButton b) b.SetUp();
        if (com is GProgressBar p) p.SetUp();
        return com;
    }

    static void AddGear(GObject o, Gear g) => (o.gears ??= new List<Gear>()).Add(g);

    GObject Child(ChildDef d)
    {
        GObject o;
        switch (d.kind)
        {
            case ChildKind.Graph:
                o = new GGraph { fillColor = d.fill, lineColor = d.line, lineSize = d.lineSize };
                break;
            case ChildKind.Image:
                var img = new GImage { texture = pkg.GetImage(d.src), color = d.color ?? Color.White };
                // Without a described size the image takes that of its texture; a described one is
                // set by SizeAndPlace after the switch.
                if (d.w == null && img.texture != null) img.SetSize(img.texture.Width, img.texture.Height);
                o = img;
                break;
            case ChildKind.Text:
                var t = new GTextField
                {
                    color = d.color ?? Color.Black,
                    stroke = d.stroke,
                    strokeColor = d.strokeColor,
                };
                o = t;
                // The described name, size and position are in place before the text is set; the
                // call after the switch writes them again.
                SizeAndPlace(o, d);
                t.UBBEnabled = d.ubb;
                t.font = d.font ?? "";
                if (d.fontSize != null) t.fontSize = d.fontSize.Value;
                t.align = d.align;
                t.verticalAlign = d.valign;
                t.singleLine = d.singleLine;
                t.autoSize = d.autoSize;
                t.text = d.text;
                break;
            case ChildKind.Loader:
                var l = UIObjectFactory.NewLoader();
                l.fill = d.fillType;
                l.align = d.align;
                l.verticalAlign = d.valign;
                l.color = d.color ?? Color.White;
                o = l;
                SizeAndPlace(o, d);
                l.name = d.name;
                l.url = d.url;
                break;
            case ChildKind.Group:
                o = new GGroup();
                break;
            default:
                // The overrides below come after the nested Build has finished, so they replace
                // what the component's own description gave. value is set last, when min and max
                // already hold this child's range.
                var com = Build(pkg.GetComponentDef(d.src));
                o = com;
                SizeAndPlace(o, d);
                if (d.title != null) com.text = d.title;
                if (com is GButton b && d.selected != null) b.selected = d.selected.Value;
                if (com is GProgressBar p)
                {
                    if (d.titleType != null) p.titleType = d.titleType.Value;
                    if (d.min != null) p.min = d.min.Value;
                    if (d.max != null) p.max = d.max.Value;
                    if (d.value != null) p.value = d.value.Value;
                }
                break;
        }
        SizeAndPlace(o, d);
        return o;
    }

    static void SizeAndPlace(GObject o, ChildDef d)
    {
        o.name = d.name;
        o.SetXY(d.x, d.y);
        // The reader fills w and h from one pair, so they are null together and testing w is
        // enough.
        if (d.w != null) o.SetSize(d.w.Value, d.h.Value);
        o.visible = d.visible;
        if (d.touchable != null) o.touchable = d.touchable.Value;
        o.alpha = d.alpha;
        o.relations = d.relations;
    }
}
