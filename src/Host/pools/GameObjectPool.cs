/*
 * Hands out prepared scene objects and takes them back, last returned first. The constructor and
 * ReturnObjectToPool both go through AddObjectToPool, which deactivates the object and puts it
 * under the pool root. NextAvailableObject reverses only the activation, so a taken object stays
 * under that root until its user moves it.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft;

/// A named pool of inactive copies of an object template, made up front and never grown.
public class GameObjectPool
{
    readonly int maxSize;
    readonly int poolSize;
    readonly string poolName;
    readonly Transform poolRoot;
    readonly ObjectTemplate poolObjectPrefab;
    readonly Stack<GameObject> availableObjStack = new();

    public GameObjectPool(string poolName, ObjectTemplate poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        this.poolObjectPrefab = poolObjectPrefab;
        for (int index = 0; index < initCount; index++) AddObjectToPool(poolObjectPrefab.Instantiate());
    }

    internal int Available => availableObjStack.Count;

    void AddObjectToPool(GameObject go)
    {
        // Without this check an object returned twice would be handed to two users at once. The
        // search walks the whole stack, so its cost grows with the number of idle objects.
        if (availableObjStack.Contains(go))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        go.SetActive(false);
        availableObjStack.Push(go);
        // False keeps the local position, rotation and scale instead of the world ones.
        go.Transform.SetParent(poolRoot, false);
    }

    /// <summary>
    /// Gives null when every copy is in use, so callers must test the result.
    /// </summary>
    public GameObject NextAvailableObject()
    {
        if (availableObjStack.Count > 0)
        {
            var go = availableObjStack.Pop();
            go.SetActive(true);
            return go;
        }
        Log.Warning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    public void ReturnObjectToPool(string pool, GameObject po)
    {
        // A wrong name only logs; the object stays active and where it was.
        if (poolName.Equals(pool)) AddObjectToPool(po);
        else Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }
}

/// A pool configuration record.
[Serializable]
public class PoolInfo
{
    public string poolName;
    public ObjectTemplate prefab;
    public int poolSize;
    public bool fixedSize;
}
