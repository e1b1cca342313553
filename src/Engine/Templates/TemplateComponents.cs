/*
 * Turns the JSON component entries of a template object into live components on the GameObject
 * built for it. ObjectTemplate.Instantiate calls Add for each object that has entries, parents
 * before children, once the whole tree stands. Add creates a component by its type name, Set finds
 * the public member for each JSON property by reflection, and Convert reads the value by that
 * member's type, looking up object references from the instance's root. No state is kept between
 * calls.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text.Json;

namespace Tinderloft.Engine;

/// The "components" of a template object: { "type": class name, field: value... }. Field values
/// are set before the component is added, so its creation step sees them; a text names another
/// object of the same instance by its path below the root ("" for the root itself). A component or
/// field that cannot be made is logged and skipped.
internal static class TemplateComponents
{
    internal static void Add(GameObject go, List<JsonElement> list, Transform root, string template)
    {
        foreach (var e in list)
        {
            string type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            var c = ComponentTypes.Create(type);
            if (c == null)
            {
                Log.Error($"template {template}: no component {type}");
                continue;
            }
            // Properties are applied in JSON order, so a name given twice ends with the later
            // value.
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "type") continue;
                // A value that does not fit costs only its own field: 1.5 for an int makes
                // GetInt32 throw FormatException, the field keeps its default and the loop goes
                // on.
                try { Set(c, p.Name, p.Value, root); }
                catch (Exception x) when (x is JsonException or InvalidOperationException or FormatException or ArgumentException)
                {
                    Log.Error($"template {template}: {type}.{p.Name}: {x.Message}");
                }
            }
            go.AddComponent(c);
        }
    }

    static void Set(Component c, string name, JsonElement v, Transform root)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = c.GetType();
        var field = type.GetField(name, flags);
        // A readonly or const field falls through to the property lookup and ends there as "no
        // such field".
        if (field != null && !field.IsInitOnly && !field.IsLiteral)
        {
            field.SetValue(c, Convert(v, field.FieldType, root));
            return;
        }
        var prop = type.GetProperty(name, flags);
        // Properties declared by the two engine base classes are refused, so a template can set
        // only what the component's own classes add.
        if (prop == null || prop.SetMethod == null || !prop.SetMethod.IsPublic || prop.DeclaringType == typeof(Component) || prop.DeclaringType == typeof(EngineObject))
            throw new InvalidOperationException("no such field");
        prop.SetValue(c, Convert(v, prop.PropertyType, root));
    }

    static object Convert(JsonElement v, Type t, Transform root)
    {
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(string)) return v.GetString();
        if (t == typeof(Vector2)) { var a = Floats(v, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(v, 3); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(ColorF)) { var a = Floats(v, 4); return new ColorF(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Color))
            return Color.TryParseHex(v.GetString(), out var c) ? c : throw new FormatException("bad colour " + v.GetString());
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            var found = root.Find(v.GetString()) ?? throw new InvalidOperationException("no object " + v.GetString() + " in the template");
            if (t == typeof(GameObject)) return found.GameObject;
            if (t == typeof(Transform)) return found;
            // The first match in component order wins, subclasses included. Only components
            // already added can be found: those made by Build, and template components of objects
            // earlier in the parent-first walk or earlier in the same list. A root component
            // therefore cannot name a template component of a child, though it can name the
            // child's GameObject or Transform.
            foreach (var comp in found.GameObject.Components)
                if (t.IsInstanceOfType(comp)) return comp;
            throw new InvalidOperationException("the object " + v.GetString() + " has no " + t.Name);
        }
        throw new InvalidOperationException("fields of type " + t.Name + " cannot be set from a template");
    }

    /// <summary>
    /// The count must match exactly, so a ColorF needs its alpha too; there is no filling of
    /// missing numbers as in TemplateNode.Vec.
    /// </summary>
    static float[] Floats(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw new JsonException($"expected an array of {n} numbers");
        var a = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray()) a[i++] = x.GetSingle();
        return a;
    }
}
