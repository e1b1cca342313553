using System;
using Tinderloft.Engine;

namespace Tinderloft;

public partial class Util
{
    public static GameObject Child(GameObject go, string subnode) => Child(go.Transform, subnode);

    public static GameObject Child(Transform go, string subnode)
    {
        if (go is null) throw new ArgumentNullException(nameof(go));
        var tran = go.Find(subnode);
        return tran?.GameObject;
    }

    public static GameObject Peer(GameObject go, string subnode) => Peer(go.Transform, subnode);

    public static GameObject Peer(Transform go, string subnode)
    {
        if (go is null) throw new ArgumentNullException(nameof(go));
        var parent = go.Parent ?? throw new InvalidOperationException("The object has no parent.");
        return parent.Find(subnode)?.GameObject;
    }

    /// Destroys every child object, last first; they go at the end of the frame.
    public static void ClearChild(Transform go)
    {
        if (go == null) return;
        for (int i = go.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).GameObject);
    }

    public static T Add<T>(GameObject go) where T : Component, new()
    {
        if (go == null) return null;
        foreach (var c in go.GetComponents<T>()) EngineObject.Destroy(c);
        return go.AddComponent<T>();
    }

    public static T Add<T>(Transform go) where T : Component, new() => go == null ? null : Add<T>(go.GameObject);

    public static T Get<T>(GameObject go, string subnode) where T : class
    {
        if (go == null) return null;
        var sub = go.Transform.Find(subnode);
        return sub?.GameObject.GetComponent<T>();
    }

    public static T Get<T>(Transform go, string subnode) where T : class => go == null ? null : Get<T>(go.GameObject, subnode);

    public static T Get<T>(Component go, string subnode) where T : class =>
        go.Transform.Find(subnode).GameObject.GetComponent<T>();
}
