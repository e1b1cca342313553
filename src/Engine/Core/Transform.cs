/*
 * Keeps the tree of transforms and converts between local and world positions. World values aren't
 * stored: Position and LossyScale are worked out through the parents on each read, so a moved
 * parent carries its children along. Rotation takes no part in this. SetParent and Detach update
 * both ends of the link and then tell the runtime, if there is one.
 */
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// Position, scale and place in the object tree. Positions are in scene units with y up.
public sealed partial class Transform : Component
{
    readonly List<Transform> children = new();
    Transform parent;

    internal Transform(GameObject owner) { GameObject = owner; }

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public float LocalRotation { get; set; }

    public Transform Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public void SetParent(Transform newParent, bool keepWorldPosition = true)
    {
        // Read before the parent changes, as afterwards the same local position means another
        // place. Only the position is kept; local scale and rotation stay as they are.
        var world = Position;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (Runtime.HasCurrent) Runtime.Current.HierarchyChanged(this);
        if (keepWorldPosition) Position = world;
    }

    public Vector3 Position
    {
        get
        {
            if (parent == null) return LocalPosition;
            var p = parent.Position;
            var s = parent.LossyScale;
            return p + Vector3.Scale(LocalPosition, s);
        }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            var p = parent.Position;
            var s = parent.LossyScale;
            var d = value - p;
            // Reverses the getter: with the parent at x 10 and scale 2, world 16 becomes local 3.
            // An axis with zero scale can't be reversed and gets 0.
            LocalPosition = new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
        }
    }

    public Vector3 LossyScale => parent == null ? LocalScale : Vector3.Scale(parent.LossyScale, LocalScale);

    /// Finds a descendant by a path of names separated by "/".
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        Transform current = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            // Takes the first live child with the name and doesn't go back to try a later namesake
            // if the rest of the path fails.
            foreach (var c in current.children)
                if (!c.GameObject.destroyed && c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    internal void Detach()
    {
        parent?.children.Remove(this);
        parent = null;
        if (Runtime.HasCurrent) Runtime.Current.HierarchyChanged(this);
    }
}
