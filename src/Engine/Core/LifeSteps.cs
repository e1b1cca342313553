/*
 * Finds by reflection which frame steps a component type overrides and caches the answer per type
 * as a bit mask, under a lock, so reflection runs once for each type.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Tinderloft.Engine;

/// Which per-frame steps a component type overrides, so the frame loop visits only those.
internal static class LifeSteps
{
    /// <summary>
    /// Flags that combine: overriding Update and OnGUI gives 1 | 8 = 9.
    /// </summary>
    public const int Update = 1, LateUpdate = 2, EndOfFrame = 4, OnGUI = 8;

    static readonly Dictionary<Type, int> known = new();

    public static int Of(Type type)
    {
        lock (known)
        {
            if (known.TryGetValue(type, out int steps)) return steps;
            steps = (Overrides(type, nameof(Component.Update)) ? Update : 0)
                | (Overrides(type, nameof(Component.LateUpdate)) ? LateUpdate : 0)
                | (Overrides(type, nameof(Component.EndOfFrame)) ? EndOfFrame : 0)
                | (Overrides(type, nameof(Component.OnGUI)) ? OnGUI : 0);
            known[type] = steps;
            return steps;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        // An override, even one inherited from an intermediate class, traces back to Component; a
        // method that hides the step with "new" does not.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
