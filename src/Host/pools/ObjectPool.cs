using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Tinderloft.Engine;

namespace Tinderloft;

/// A typed pool of released elements. It makes none of its own; it counts the distinct elements it
/// has seen, and an element released while already in the pool stays there once.
public class ObjectPool<T>
{
    readonly Stack<T> m_Stack = new();
    readonly HashSet<T> inPool = new();
    // The elements seen, for countAll, without keeping them alive once a user drops one it took.
    readonly ConditionalWeakTable<object, object> seenObjects = new();
    readonly HashSet<T> seenValues = typeof(T).IsValueType ? new() : null;
    bool seenNull;
    readonly Action<T> m_ActionOnGet;
    readonly Action<T> m_ActionOnRelease;

    public int countAll { get; private set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T> actionOnGet, Action<T> actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// Fails on an empty pool.
    public T Get()
    {
        T element = m_Stack.Pop();
        inPool.Remove(element);
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (inPool.Contains(element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        inPool.Add(element);
        if (FirstSight(element)) countAll++;
    }

    bool FirstSight(T element)
    {
        if (seenValues != null) return seenValues.Add(element);
        if (element is null) return !seenNull && (seenNull = true);
        return seenObjects.TryAdd(element, null);
    }
}
