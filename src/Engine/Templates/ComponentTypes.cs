using System;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// Components that templates and scripts add by class name. The engine's own are known from the
/// start; the host registers its behaviours.
public static class ComponentTypes
{
    static readonly Dictionary<string, Func<Component>> factories = new(StringComparer.Ordinal)
    {
        ["SpriteRenderer"] = () => new SpriteRenderer(),
        ["SortingGroup"] = () => new SortingGroup(),
        ["AudioSource"] = () => new AudioSource(),
        ["BoxCollider2D"] = () => new BoxCollider2D(),
        ["Light2D"] = () => new Light2D(),
        ["MeshFilter"] = () => new MeshFilter(),
        ["MeshRenderer"] = () => new MeshRenderer(),
    };

    public static void Register<T>() where T : Component, new() => factories[typeof(T).Name] = static () => new T();

    /// A new, not yet attached component of the class; null when the name is unknown.
    public static Component Create(string name) => name != null && factories.TryGetValue(name, out var make) ? make() : null;

    public static IEnumerable<string> Names => factories.Keys;
}
