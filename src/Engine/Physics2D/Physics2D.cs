/*
 * Keeps the current runtime's box colliders in a static list, finds the nearest one along a ray,
 * and reports pairs that begin to overlap. Both Raycast and Step get the list through World(),
 * which empties it once Runtime.Current has changed. Step records this frame's overlapping pairs
 * and compares them with the previous step's set, so a lasting overlap is reported once, to both
 * sides.
 */
using System;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// The runtime's 2D collider world: ray casts and, once per frame, trigger-entry events.
public static class Physics2D
{
    static Runtime owner;
    static readonly List<BoxCollider2D> colliders = new();
    static HashSet<long> touching = new(), touchingNext = new();
    static int serial;

    static List<BoxCollider2D> World()
    {
        // A new runtime starts with an empty world.
        if (owner != Runtime.Current)
        {
            owner = Runtime.Current;
            colliders.Clear();
            touching.Clear();
        }
        return colliders;
    }

    internal static void Add(BoxCollider2D c)
    {
        // A collider that is removed and added again gets a new number, so its overlaps count as
        // new.
        c.serial = ++serial;
        World().Add(c);
    }

    internal static void Remove(BoxCollider2D c) => World().Remove(c);

    /// The nearest collider along the ray, within the distance; a ray that starts inside a box hits it at 0.
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity)
    {
        float len = MathF.Sqrt(direction.X * direction.X + direction.Y * direction.Y);
        if (len == 0 || float.IsNaN(len)) return default;
        var d = new Vector2(direction.X / len, direction.Y / len);
        BoxCollider2D best = null;
        float bestT = distance;
        foreach (var c in World())
        {
            if (!c.IsActiveAndEnabled) continue;
            var (min, max) = c.Bounds;
            if (Slab(origin.X, d.X, min.X, max.X, out float n0, out float f0) && Slab(origin.Y, d.Y, min.Y, max.Y, out float n1, out float f1))
            {
                // A box behind the origin has a negative far while near is raised to 0, so the
                // test below rejects it.
                float near = MathF.Max(0, MathF.Max(n0, n1)), far = MathF.Min(f0, f1);
                if (near <= far && near <= bestT) { best = c; bestT = near; }
            }
        }
        return best == null ? default : new RaycastHit2D(best, origin + d * bestT, bestT);
    }

    static bool Slab(float o, float d, float min, float max, out float near, out float far)
    {
        // Dividing by zero could give NaN on an edge, so a ray parallel to this axis either misses
        // or is unlimited by it.
        if (d == 0)
        {
            near = float.NegativeInfinity; far = float.PositiveInfinity;
            return o >= min && o <= max;
        }
        float a = (min - o) / d, b = (max - o) / d;
        // A negative direction swaps the two: from 5 heading -1 to a box 2..4, a is 3 and b is 1.
        near = MathF.Min(a, b); far = MathF.Max(a, b);
        return true;
    }

    /// Sends the frame's new trigger overlaps to both objects' handlers.
    internal static void Step()
    {
        var list = World();
        touchingNext.Clear();
        // Loops by index because a handler may add or remove colliders, which would make a foreach
        // throw.
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.IsActiveAndEnabled) continue;
            for (int j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                if (!(a.IsTrigger || b.IsTrigger) || !b.IsActiveAndEnabled || !Overlap(a, b)) continue;
                // The smaller serial fills the high half, so 3 and 7 give the same key in either
                // order.
                long key = a.serial < b.serial ? ((long)a.serial << 32) | (uint)b.serial : ((long)b.serial << 32) | (uint)a.serial;
                // Recorded before the check, so a continuing overlap is still known next step; a
                // pair that parts drops out and can be reported again.
                touchingNext.Add(key);
                if (touching.Contains(key)) continue;
                Enter(a, b);
                Enter(b, a);
            }
        }
        (touching, touchingNext) = (touchingNext, touching);
    }

    static bool Overlap(BoxCollider2D a, BoxCollider2D b)
    {
        var (amin, amax) = a.Bounds;
        var (bmin, bmax) = b.Bounds;
        return amin.X <= bmax.X && bmin.X <= amax.X && amin.Y <= bmax.Y && bmin.Y <= amax.Y;
    }

    static void Enter(BoxCollider2D self, BoxCollider2D other)
    {
        var go = self.GameObject;
        if (go == null) return;
        var components = go.Components;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is not ITriggerEnter2D handler || !components[k].IsActiveAndEnabled) continue;
            // Caught per handler, so one failure does not keep the others from being called.
            try { handler.OnTriggerEnter2D(other); }
            catch (Exception e) { Log.Exception(e, $"OnTriggerEnter2D of {components[k].GetType().Name} on {go.Name} failed"); }
        }
    }
}
