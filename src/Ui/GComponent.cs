/*
 * Keeps an object's children and controllers in two lists and walks the child list to draw,
 * hit-test, resize and dispose. List order is paint order, so Draw runs forward and HitTest
 * backward, and the child painted last gets the pointer first. The add, remove and dispose methods
 * change a child's parent together with its place in the list, so both must stay in step. Size and
 * controller changes are handed on to the direct children, which adjust themselves.
 */
using System;
using System.Collections.Generic;

namespace Tinderloft.Ui;

/// A container of children and controllers, drawn in child order.
public class GComponent : GObject
{
    internal readonly List<GObject> _children = new();
    internal readonly List<Controller> _controllers = new();

    /// Whether the empty parts of the component catch the pointer.
    public bool opaque = true;

    public int numChildren => _children.Count;
    public IReadOnlyList<GObject> children => _children;
    public IReadOnlyList<Controller> controllers => _controllers;

    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    /// <summary>
    /// The index is clamped, so -1 inserts at the front and a value past the end appends. A child
    /// already here is only moved.
    /// </summary>
    public GObject AddChildAt(GObject child, int index)
    {
        if (child == null) throw new ArgumentNullException(nameof(child));
        if (child == this) throw new ArgumentException("a component cannot contain itself");
        if (child.parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        // Must come before the insertion, because removal from the old parent sets child.parent to
        // null.
        child.parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.parent = this;
        return child;
    }

    /// <summary>
    /// An object that is not a child here is returned untouched, and is not disposed even when
    /// dispose is true.
    /// </summary>
    public GObject RemoveChild(GObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i >= 0) RemoveChildAt(i, dispose);
        return child;
    }

    public GObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        _children.RemoveAt(index);
        // Cleared before Dispose, which would otherwise ask this component to remove the child
        // again.
        child.parent = null;
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren()
    {
        while (_children.Count > 0) RemoveChildAt(_children.Count - 1);
    }

    public GObject GetChildAt(int index) => _children[index];
    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    public void SetChildIndex(GObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException("not a child of this component");
        _children.RemoveAt(old);
        // The index counts positions after the child was taken out: in A, B, C, moving A to 2
        // gives B, C, A.
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    /// The first direct child with the name, or null.
    public GObject GetChild(string name)
    {
        foreach (var c in _children)
            if (c.name == name) return c;
        return null;
    }

    /// A descendant by a path of child names separated by "." or "/".
    public GObject GetChildByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        GComponent at = this;
        GObject found = null;
        foreach (var part in path.Split('.', '/'))
        {
            if (at == null) return null;
            found = at.GetChild(part);
            if (found == null) return null;
            // A plain object leaves this null, so it can end a path but a further part after it
            // gives null.
            at = found as GComponent;
        }
        return found;
    }

    public Controller GetController(string name)
    {
        foreach (var c in _controllers)
            if (c.name == name) return c;
        return null;
    }

    public Controller GetControllerAt(int index) => _controllers[index];

    public void AddController(Controller c)
    {
        if (c.parent != null && c.parent != this) throw new ArgumentException("the controller belongs to another component");
        c.parent = this;
        if (!_controllers.Contains(c)) _controllers.Add(c);
        // Brings the children's gears to the controller's state at once, also when it was already
        // in the list.
        ApplyController(c);
    }

    internal virtual void ApplyController(Controller c)
    {
        foreach (var child in _children) child.ApplyGears(c);
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        foreach (var c in _children) c.ParentResized(dw, dh);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            _children.RemoveAt(i);
            c.parent = null;
            c.Dispose();
        }
        base.Dispose();
    }

    internal override void Draw(UIDrawContext ctx, float ox, float oy, float parentAlpha)
    {
        float a = parentAlpha * alpha;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c.isVisibleInTree || c.alpha <= 0) continue;
            c.Draw(ctx, ox + c.x * ctx.scale, oy + c.y * ctx.scale, a);
        }
    }

    internal override GObject HitTest(float px, float py)
    {
        if (!touchable || !isVisibleInTree) return null;
        // The point comes in the parent's coordinates; children expect it relative to this
        // component.
        float lx = px - x, ly = py - y;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(lx, ly);
            if (hit != null) return hit;
        }
        // Tested after the children, so a child outside these bounds can still be hit. The right
        // and bottom edges are exclusive: with width 100, 99.9 hits and 100 misses.
        return opaque && lx >= 0 && ly >= 0 && lx < width && ly < height ? this : null;
    }
}
