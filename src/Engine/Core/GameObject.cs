using System;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// A named object of the scene. It carries a transform and any number of components.
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    bool activeSelf = true;

    public Transform Transform { get; }

    public GameObject(string name = "GameObject")
    {
        Name = name ?? "GameObject";
        Transform = new Transform(this);
        components.Add(Transform);
        Runtime.Current.Register(this);
    }

    public bool ActiveSelf => activeSelf;

    /// Marks an object that a scene load keeps (hosts of work that outlives one scene).
    public bool KeepAcrossScenes { get; set; }

    /// Active when this object and every ancestor are active.
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !destroyed;
        }
    }

    public void SetActive(bool value) => activeSelf = value;

    /// Adds a component; its creation step runs inside this call.
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"The object {Name} has been destroyed.");
        c.GameObject = this;
        components.Add(c);
        Runtime.Current.Attach(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    /// Finds a live root or child object by exact name, as the engine's global find does.
    public static GameObject Find(string name) => Runtime.Current.Find(name);
}
