/*
 * Registers two separate kinds of pool and forwards takes and returns to them. Template pools are
 * found by the name given at creation, typed pools by the short name of their element type. A pool
 * must be created before it is used: until then, takes give null or the default value and returns
 * leave the object alone.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft;

/// Named pools of template copies and typed pools of plain objects, under one pool root.
public class ObjectPoolManager : Manager
{
    Transform m_PoolRootObject;
    readonly Dictionary<string, object> m_ObjectPools = new();
    readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new();

    Transform PoolRootObject
    {
        get
        {
            // Made on first need, so a manager without template pools adds no object to the scene.
            if (m_PoolRootObject == null)
            {
                var objectPool = new GameObject("ObjectPool");
                objectPool.Transform.SetParent(Transform);
                objectPool.Transform.LocalScale = Vector3.One;
                objectPool.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = objectPool.Transform;
            }
            return m_PoolRootObject;
        }
    }

    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, ObjectTemplate prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        // A name used again points to the new pool; the old pool and its copies are not destroyed
        // here.
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool GetPool(string poolName) => m_GameObjectPools.TryGetValue(poolName, out var pool) ? pool : null;

    public GameObject Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        // An empty pool logs twice: once in the pool itself and once below with the name asked
        // for.
        var result = pool.NextAvailableObject();
        if (result == null) Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    public void Release(string poolName, GameObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool)) pool.ReturnObjectToPool(poolName, go);
        else Log.Warning("No pool available with name: " + poolName);
    }

    public ObjectPool<T> CreatePool<T>(Action<T> actionOnGet, Action<T> actionOnRelease)
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    /// <summary>
    /// The key has no namespace or type arguments: List&lt;int&gt; and List&lt;string&gt; both give
    /// List`1. The cast turns a pool of another element type under the same key into null.
    /// </summary>
    public ObjectPool<T> GetPool<T>() =>
        m_ObjectPools.TryGetValue(typeof(T).Name, out var pool) ? pool as ObjectPool<T> : null;

    public T Get<T>()
    {
        var pool = GetPool<T>();
        // A missing pool yields the default value, while an existing but empty one throws from its
        // Get.
        return pool != null ? pool.Get() : default;
    }

    public void Release<T>(T obj)
    {
        GetPool<T>()?.Release(obj);
    }
}
