using System;
using System.Collections.Generic;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Scripting;

/// Host objects seen by one state: each live object has one handle and one userdata (kept in a weak
/// table in Lua). A collected userdata queues its handle in C; Drain frees the handles.
internal sealed unsafe class ObjectTranslator
{
    readonly LuaState state;
    object[] objects = new object[256];
    readonly Stack<int> free = new();
    int next = 1;
    readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    readonly int[] drained = new int[256];
    internal IntPtr gcQueue;
    internal int cacheRef;

    public ObjectTranslator(LuaState state) { this.state = state; }

    public int Count => handles.Count;

    public object Get(int handle)
    {
        var a = objects;
        return (uint)handle < (uint)a.Length ? a[handle] : null;
    }

    public void Push(IntPtr L, object o)
    {
        if (o == null) { Lua.lua_pushnil(L); return; }
        if (handles.TryGetValue(o, out int h) && Lua.tl_pushcached(L, h, cacheRef) != 0) return;
        Drain();
        h = Allocate(o);
        handles[o] = h;
        Lua.tl_pushnewobject(L, h, state.MetatableFor(o.GetType()), cacheRef);
    }

    int Allocate(object o)
    {
        int h = free.Count > 0 ? free.Pop() : next++;
        if (h >= objects.Length) Array.Resize(ref objects, objects.Length * 2);
        objects[h] = o;
        return h;
    }

    /// Frees the handles whose userdata Lua has collected.
    public void Drain()
    {
        if (gcQueue == IntPtr.Zero) return;
        while (true)
        {
            int n;
            fixed (int* p = drained) n = Lua.tl_queue_take(gcQueue, p, drained.Length);
            if (n == 0) return;
            for (int i = 0; i < n; i++)
            {
                int h = drained[i];
                var o = Get(h);
                if (o == null) continue;
                objects[h] = null;
                free.Push(h);
                if (handles.TryGetValue(o, out int cur) && cur == h) handles.Remove(o);
                if (o is CallbackTask task) task.Dropped();
            }
        }
    }

    public void Clear()
    {
        Array.Clear(objects);
        handles.Clear();
        free.Clear();
    }
}
