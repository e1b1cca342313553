using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// How a child follows its parent's size: keep its right or bottom margin, stay centred, or grow
/// with the parent. Flags combine one horizontal and one vertical choice.
[System.Flags]
public enum RelationType
{
    None = 0,
    Right = 1, Center = 2, Width = 4,
    Bottom = 8, Middle = 16, Height = 32,
}

/// The base of everything on the user-interface tree. Positions and sizes are in design units,
/// relative to the parent's top left, y down.
public class GObject
{
    float _x, _y, _width, _height;
    bool _visible = true;
    internal bool gearVisible = true;
    EventListener _onClick;
    internal List<Gear> gears;

    public string name = "";
    public object data;
    public GComponent parent { get; internal set; }
    public GGroup group { get; set; }
    public bool touchable = true;
    public float alpha = 1;
    public RelationType relations;
    public bool isDisposed { get; private set; }

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }

    public Vector2 xy { get => new(_x, _y); set => SetXY(value.X, value.Y); }
    /// The position with a z that the tree ignores.
    public Vector3 position { get => new(_x, _y, 0); set => SetXY(value.X, value.Y); }
    public Vector2 size { get => new(_width, _height); set => SetSize(value.X, value.Y); }

    public void SetXY(float x, float y)
    {
        _x = x;
        _y = y;
    }

    public void SetPosition(float x, float y, float z) => SetXY(x, y);

    public void SetSize(float w, float h)
    {
        if (w < 0) w = 0;
        if (h < 0) h = 0;
        if (w == _width && h == _height) return;
        float dw = w - _width, dh = h - _height;
        _width = w;
        _height = h;
        OnSizeChanged(dw, dh);
    }

    protected virtual void OnSizeChanged(float dw, float dh) { }

    public bool visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// Visible by its own flag, its controller pages and its group.
    public bool isVisibleInTree
    {
        get
        {
            if (!_visible || !gearVisible) return false;
            for (var g = group; g != null; g = g.group)
                if (!g._visible || !g.gearVisible) return false;
            return true;
        }
    }

    /// The text the object shows; a button's title, a text field's text.
    public virtual string text { get => null; set { } }
    /// The icon address; a loader's address, a button's icon.
    public virtual string icon { get => null; set { } }

    public EventListener onClick => _onClick ??= new EventListener(this, "onClick");
    internal bool hasClickHandlers => _onClick != null && !_onClick.isEmpty;

    public GComponent asCom => this as GComponent;
    public GButton asButton => this as GButton;
    public GTextField asTextField => this as GTextField;
    public GProgressBar asProgress => this as GProgressBar;
    public GLoader asLoader => this as GLoader;
    public GImage asImage => this as GImage;
    public GGraph asGraph => this as GGraph;
    public GGroup asGroup => this as GGroup;

    /// Takes the size of the root.
    public void MakeFullScreen() => SetSize(GRoot.inst.width, GRoot.inst.height);

    public void Center()
    {
        var p = (GComponent)parent ?? GRoot.inst;
        SetXY((int)((p.width - width) / 2), (int)((p.height - height) / 2));
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// A point of this object (design units) in the root's coordinates.
    public Vector2 LocalToGlobal(Vector2 p)
    {
        for (GObject o = this; o != null; o = o.parent) p = new Vector2(p.X + o._x, p.Y + o._y);
        return p;
    }

    public Vector2 GlobalToLocal(Vector2 p)
    {
        for (GObject o = this; o != null; o = o.parent) p = new Vector2(p.X - o._x, p.Y - o._y);
        return p;
    }

    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        parent?.RemoveChild(this);
        _onClick?.Clear();
    }

    /// Draws the object with its top left at (ox, oy) in screen pixels.
    internal virtual void Draw(UIDrawContext ctx, float ox, float oy, float parentAlpha) { }

    /// The object under a point given in this object's parent coordinates, or null.
    internal virtual GObject HitTest(float px, float py)
    {
        if (!touchable || !isVisibleInTree) return null;
        return px >= _x && py >= _y && px < _x + _width && py < _y + _height ? this : null;
    }

    /// The object's own reaction to a click, before its handlers run (buttons change state).
    internal virtual void OnClickedByPointer() { }

    internal void ApplyGears(Controller c)
    {
        if (gears == null) return;
        foreach (var g in gears)
            if (g.controller == c) g.Apply(this);
    }

    internal void ParentResized(float dw, float dh)
    {
        if (relations == RelationType.None) return;
        float nx = _x, ny = _y, nw = _width, nh = _height;
        if ((relations & RelationType.Right) != 0) nx += dw;
        else if ((relations & RelationType.Center) != 0) nx += dw / 2;
        if ((relations & RelationType.Width) != 0) nw += dw;
        if ((relations & RelationType.Bottom) != 0) ny += dh;
        else if ((relations & RelationType.Middle) != 0) ny += dh / 2;
        if ((relations & RelationType.Height) != 0) nh += dh;
        SetXY(nx, ny);
        SetSize(nw, nh);
    }

    public override string ToString() => $"{GetType().Name} \"{name}\"";
}
