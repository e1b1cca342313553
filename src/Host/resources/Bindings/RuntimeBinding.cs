/*
 * Gives scripts static access to the running engine's services. The lambdas fetch Runtime.Current
 * on each call instead of keeping what it held at registration. Key names go through KeyOf and
 * pointer indexes through PointerEventAt, and both raise a LuaException on bad input, so a typing
 * error in a script surfaces instead of reading as a key that is not pressed.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// Persistent settings, key input, the frame rate, game time and the engine log in the module "Engine".
[LuaBinding]
static class RuntimeBinding
{
    /// <summary>
    /// Read anew on each use, so the bindings follow Runtime.Current if it changes.
    /// </summary>
    static Settings S => Runtime.Current.Settings;
    static InputState In => Runtime.Current.Input;

    static readonly Dictionary<string, Key> keys = BuildKeys();

    static Dictionary<string, Key> BuildKeys()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        // Assigning by index instead of Add tolerates enum members that share a value, which yield
        // the same name more than once.
        foreach (Key k in Enum.GetValues<Key>()) d[k.ToString()] = k;
        return d;
    }

    /// <summary>
    /// Case does not matter, so "space" and "Space" name the same key if the enum has it; null is
    /// refused like an unknown name.
    /// </summary>
    static Key KeyOf(string name) =>
        name != null && keys.TryGetValue(name, out var k) ? k : throw new LuaException("unknown key \"" + name + "\"");

    // The frame's presses and releases, from 1 as Lua counts.
    static PointerEvent PointerEventAt(int i)
    {
        // With two events in the frame, 1 and 2 are valid and map to entries 0 and 1, while 0 and
        // 3 raise an error. The array belongs to the current frame, so an index must not be kept
        // for a later one.
        var events = In.PointerEvents;
        if (i < 1 || i > events.Length) throw new LuaException("no pointer event " + i + " in this frame (" + events.Length + ")");
        return events[i - 1];
    }

    static void Register(LuaBinder b)
    {
        b.Class<Settings>("Engine")
            .Function("GetInt", (string key) => S.GetInt(key))
            .Function("GetInt", (string key, int fallback) => S.GetInt(key, fallback))
            .Function("SetInt", (string key, int v) => S.SetInt(key, v))
            .Function("GetFloat", (string key) => S.GetFloat(key))
            .Function("GetFloat", (string key, float fallback) => S.GetFloat(key, fallback))
            .Function("SetFloat", (string key, float v) => S.SetFloat(key, v))
            .Function("GetString", (string key) => S.GetString(key))
            .Function("GetString", (string key, string fallback) => S.GetString(key, fallback))
            .Function("SetString", (string key, string v) => S.SetString(key, v))
            .Function("HasKey", (string key) => S.HasKey(key))
            .Function("DeleteKey", (string key) => S.DeleteKey(key))
            .Function("DeleteAll", () => S.DeleteAll());

        // Scripts see this class as Input. They loop from 1 to PointerEventCount and ask for each
        // event's kind and position within the same frame.
        b.Class<InputState>("Engine", "Input")
            .Function("GetKey", (string key) => In.GetKey(KeyOf(key)))
            .Function("GetKeyDown", (string key) => In.GetKeyDown(KeyOf(key)))
            .Function("GetMouseButton", () => In.GetMouseButton())
            .Function("GetMouseButtonDown", () => In.GetMouseButtonDown())
            .Function("GetMouseButtonUp", () => In.GetMouseButtonUp())
            .Property("MousePosition", () => In.MousePosition)
            .Property("PointerEventCount", () => In.PointerEvents.Length)
            .Function("IsPointerPress", (int i) => PointerEventAt(i).Pressed)
            .Function("GetPointerPosition", (int i) => PointerEventAt(i).Position);

        // Raw functions work on the script stack: they push their results and return how many
        // there are, here one.
        b.Function("Engine.Screen", "Width", s => { s.Push(Screen.Width); return 1; });
        b.Function("Engine.Screen", "Height", s => { s.Push(Screen.Height); return 1; });

        // The only property in this class with a setter; time, screen and input values are
        // read-only to scripts.
        b.Class<Runtime>("Engine", "Application")
            .Property("targetFrameRate", () => Runtime.Current.TargetFrameRate, v => Runtime.Current.TargetFrameRate = v);

        b.Class<GameTime>("Engine", "Time")
            .Property("Delta", () => Runtime.Current.Time.Delta)
            .Property("Elapsed", () => Runtime.Current.Time.Elapsed)
            .Property("FrameCount", () => Runtime.Current.Time.FrameCount);

        // Argument 1 is the text, and the returned 0 tells the script side that there is no
        // result.
        b.Function("Engine.Log", "Info", s => { Log.Info(s.CheckString(1)); return 0; });
        b.Function("Engine.Log", "Warning", s => { Log.Warning(s.CheckString(1)); return 0; });
        b.Function("Engine.Log", "Error", s => { Log.Error(s.CheckString(1)); return 0; });
    }
}
