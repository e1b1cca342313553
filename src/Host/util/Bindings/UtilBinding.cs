using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

[LuaBinding]
static class UtilBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<Util>("Tinderloft")
            .Function("md5", (string s) => Util.md5(s))
            .Function("md5file", (string f) => Util.md5file(f))
            .Function("EncodeBase64", (string s) => Util.EncodeBase64(s))
            .Function("EncodeBase64", (byte[] bytes) => Util.EncodeBase64(bytes))
            .Function("decodeStandardBase64", DecodeStandardBase64)
            .Function("DecodeBase64", (string s) => Util.DecodeBase64(s))
            .Function("DecodeBase64ForLoop", (string s) => Util.DecodeBase64ForLoop(s))
            .Function("Int", (object o) => Util.Int(o))
            .Function("Long", (object o) => Util.Long(o))
            .Function("Float", (object o) => Util.Float(o))
            .Function("Random", Random)
            .Function("Uid", (string uid) => Util.Uid(uid))
            .Function("GetTime", () => Util.GetTime())
            .Function("DeleteDirectory", (string p) => Util.DeleteDirectory(p))
            .Function("FileSize", (string p) => Util.FileSize(p))
            .Function("MoveFile", (string a, string c) => Util.MoveFile(a, c))
            .Function("GetFileText", (string p) => Util.GetFileText(p))
            .Function("AppContentPath", () => Util.AppContentPath())
            .Function("GetRelativePath", () => Util.GetRelativePath())
            .Function("LogInfo", (string s) => Util.LogInfo(s))
            .Function("LogDebug", (string s) => Util.LogDebug(s))
            .Function("LogWarn", (string s) => Util.LogWarn(s))
            .Function("LogError", (string s) => Util.LogError(s))
            .Function("CheckRuntimeFile", () => Util.CheckRuntimeFile())
            .Function("CheckEnvironment", () => Util.CheckEnvironment())
            .Function("OnSaveImagesPlartform", (string p) => Util.OnSaveImagesPlartform(p))
            .Function("Child", (GameObject go, string sub) => Util.Child(go, sub))
            .Function("Child", (Transform go, string sub) => Util.Child(go, sub))
            .Function("Peer", (GameObject go, string sub) => Util.Peer(go, sub))
            .Function("Peer", (Transform go, string sub) => Util.Peer(go, sub))
            .Function("ClearChild", (Transform go) => Util.ClearChild(go))
            .Function("CallMethod", CallMethod)
            .Function("ClearMemory", () => Util.ClearMemory())
            .Property("DataPath", () => Util.DataPath)
            .Property("DCIMPath", () => Util.DCIMPath)
            .Property("NetAvailable", () => Util.NetAvailable)
            .Property("IsWifi", () => Util.IsWifi);
    }

    // A host byte array, the form ToBytes and ReadBytes hand out, not a string.
    static int DecodeStandardBase64(LuaStack s)
    {
        s.CheckCount(1);
        s.PushObject(Util.decodeStandardBase64(s.CheckString(1)));
        return 1;
    }

    // Util.Random(min, max): scripts' numbers always take the float form, bounds included.
    static int Random(LuaStack s)
    {
        s.CheckCount(2);
        s.Push(Util.Random((float)s.CheckNumber(1), (float)s.CheckNumber(2)));
        return 1;
    }

    // Util.CallMethod(module, func, ...): the function's results, or nothing.
    static int CallMethod(LuaStack s)
    {
        var module = s.CheckString(1);
        var func = s.CheckString(2);
        var args = ScriptArgs.From(s, 3);
        try { return ScriptArgs.PushResults(s, Util.CallMethod(module, func, args)); }
        finally { ScriptArgs.Release(args); }
    }
}

/// Helpers for bindings that forward any number of script values.
static class ScriptArgs
{
    public static object[] From(LuaStack s, int first)
    {
        int n = s.Count - first + 1;
        if (n <= 0) return System.Array.Empty<object>();
        var a = new object[n];
        for (int i = 0; i < n; i++) a[i] = s.ToAny(first + i);
        return a;
    }

    public static int PushResults(LuaStack s, object[] results)
    {
        if (results == null) return 0;
        int n = s.PushResults(results);
        Release(results);
        return n;
    }

    /// Releases the script references that converting values to host values took.
    public static void Release(object[] values)
    {
        if (values == null) return;
        foreach (var v in values)
        {
            if (v is LuaFunction f) f.Dispose();
            else if (v is LuaTable t) t.Dispose();
            else if (v is LuaValueRef r) r.Dispose();
        }
    }
}
