/*
 * Lets scripts build, search and change the scene. Register first makes the host's component
 * classes known to ComponentTypes, then describes the engine classes to the binder. AddComponent
 * creates a component from those registered names, while ComponentOf searches what is already
 * attached to an object, whether or not its class was registered. A new host component that
 * scripts should add by name therefore needs an entry in the first block, and a binding only if
 * its own members are to be reachable.
 */
using System;
using System.Collections;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// Scene objects, transforms, renderers and sorting groups in the module "Engine".
[LuaBinding]
static class SceneBinding
{
    static void Register(LuaBinder b)
    {
        // The host's components that scripts add by class name, beside the engine's own.
        ComponentTypes.Register<WebUpload>();
        ComponentTypes.Register<LuaBehaviour>();
        ComponentTypes.Register<PathFinding>();
        ComponentTypes.Register<PathFindAndMove>();
        ComponentTypes.Register<Probes.WebRequest>();
        // Adds to the same name table, so it too must run before a script first calls
        // AddComponent.
        PlatformComponents.Register();
        // Known to scripts as Object. IsAlive lets them test a reference they kept, since the
        // script value can outlast the destroyed object.
        b.Class<EngineObject>("Engine", "Object")
            .Field("Name", o => o.Name, (o, v) => o.Name = v)
            .Field("IsAlive", o => o.IsAlive)
            .Function("Destroy", (EngineObject o) => EngineObject.Destroy(o));

        // Destroy and Instantiate are called on the class, with the object or template as
        // argument. GetComponent and AddComponent take a class name as a string and go through the
        // helpers below.
        b.Class<GameObject>("Engine")
            .Constructor(() => new GameObject())
            .Constructor((string name) => new GameObject(name))
            .Function("Find", (string name) => GameObject.Find(name))
            .Function("Destroy", (EngineObject o) => EngineObject.Destroy(o))
            .Function("Instantiate", (ObjectTemplate t) => t.Instantiate())
            .Function("Instantiate", (ObjectTemplate t, Transform parent) => t.Instantiate(parent))
            .Field("Transform", g => g.Transform)
            .Field("ActiveSelf", g => g.ActiveSelf)
            .Field("ActiveInHierarchy", g => g.ActiveInHierarchy)
            .Method("SetActive", (GameObject g, bool v) => g.SetActive(v))
            .Method("GetComponent", (GameObject g, string type) => ComponentOf(g, type))
            .Method("AddComponent", (GameObject g, string type) => AddComponent(g, type));

        // GetComponent answers nil for a component without a GameObject, where ComponentOf would
        // fail on the null object.
        b.Class<Component>("Engine")
            .Field("GameObject", c => c.GameObject)
            .Field("Transform", c => c.Transform)
            .Field("Enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Method("GetComponent", (Component c, string type) => c.GameObject == null ? null : ComponentOf(c.GameObject, type))
            // the not yet started tasks that host operations hand out (LoadAssetBundleAsync, SendGet...)
            .Method("StartTask", (Component c, IEnumerator task) => c.StartTask(task))
            .Method("StopTask", (Component c, ScheduledTask task) => c.StopTask(task));

        // Parent and LossyScale can only be read; the parent changes through SetParent. GetChild
        // counts from 0, unlike the pointer events, and answers nil outside the range: with three
        // children, 0 to 2 give a child, while -1 and 3 give nil.
        b.Class<Transform>("Engine")
            .Field("Position", t => t.Position, (t, v) => t.Position = v)
            .Field("LocalPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Field("LocalScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
            .Field("LossyScale", t => t.LossyScale)
            .Field("LocalRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v)
            .Field("Parent", t => t.Parent)
            .Field("ChildCount", t => t.ChildCount)
            .Method("GetChild", (Transform t, int i) => i >= 0 && i < t.ChildCount ? t.GetChild(i) : null)
            .Method("Find", (Transform t, string path) => t.Find(path))
            .Method("SetParent", (Transform t, Transform parent) => t.SetParent(parent))
            .Method("SetParent", (Transform t, Transform parent, bool keepWorld) => t.SetParent(parent, keepWorld));

        b.Class<Renderer>("Engine")
            .Field("SortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v)
            .Field("Layer", r => r.Layer, (r, v) => r.Layer = v)
            .Field("Color", r => r.Color, (r, v) => r.Color = v);

        b.Class<SpriteRenderer>("Engine")
            .Field("Sprite", r => r.Sprite, (r, v) => r.Sprite = v)
            .Field("FlipX", r => r.FlipX, (r, v) => r.FlipX = v);

        b.Class<SortingGroup>("Engine")
            .Field("SortingOrder", g => g.SortingOrder, (g, v) => g.SortingOrder = v);

        // IsPlaying has no setter; playback is controlled through Play and Stop.
        b.Class<AudioSource>("Engine")
            .Field("Clip", s => s.Clip, (s, v) => s.Clip = v)
            .Field("Loop", s => s.Loop, (s, v) => s.Loop = v)
            .Field("Volume", s => s.Volume, (s, v) => s.Volume = v)
            .Field("Mute", s => s.Mute, (s, v) => s.Mute = v)
            .Field("IsPlaying", s => s.IsPlaying)
            .Method("Play", s => s.Play())
            .Method("Stop", s => s.Stop());
    }

    /// The first live component whose class is named so (engine or host classes alike).
    static Component ComponentOf(GameObject g, string type)
    {
        // The name must match the object's own class exactly, including case, so asking for a base
        // class does not find a component derived from it. Destroyed components still in the list
        // are passed over. No match gives null, which callers must expect.
        foreach (var c in g.Components)
            if (c.IsAlive && c.GetType().Name == type) return c;
        return null;
    }

    static Component AddComponent(GameObject g, string type)
    {
        // An unknown name raises an error that lists the registered ones, so a misspelled class
        // shows up at the call. The check comes before anything is attached, so a failed call
        // leaves the object unchanged.
        var c = ComponentTypes.Create(type) ?? throw new LuaException("AddComponent: no component " + type + " (" + string.Join(", ", ComponentTypes.Names) + ")");
        return g.AddComponent(c);
    }
}
