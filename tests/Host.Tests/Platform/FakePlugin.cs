using System.Collections.Generic;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

/// The app's Java plug-in as the host sees it: "GetInstance" on the class, the working methods as
/// statics of the instance's class. Records every call in order.
sealed class FakePlugin
{
    public readonly List<string> Calls = new();
    public int[] Notch = { 3, 77 };
    public string FailOn;

    public FakePlugin()
    {
        var instanceClass = new JavaObject()
            .Method("SaveImage", a => Record("SaveImage", a))
            .Method("copyToBoard", a => Record("copyToBoard", a))
            .Method("getNotchSize", a => { Record("getNotchSize", a); return Notch; })
            .Method("freshRate", a => { Record("freshRate", a); return 59.94f; });
        var instance = new JavaObject().OfClass(instanceClass);
        // An instance method of the same name must never be the one called.
        instance.Method("SaveImage", _ => throw new JavaException("called on the instance"));
        var cls = new JavaObject().Method("GetInstance", a => { Calls.Add("GetInstance"); return instance; });
        JavaBridge.Register(CallJava.PluginClass, cls);
    }

    object Record(string method, object[] args)
    {
        Calls.Add(method + "(" + string.Join(",", args) + ")");
        if (method == FailOn) throw new JavaException("java.lang.RuntimeException: " + method + " failed");
        return null;
    }
}
