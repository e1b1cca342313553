/*
 * Registers fake Java classes for the second store's service, so that HYKBMain can run against
 * them and its calls can be compared in order. The calls append to Calls, and initSDK also keeps
 * the listener proxy, through which Report sends a result code back. Construct it before the
 * component starts, and use Report only after initSDK has set Listener.
 */
using System.Collections.Generic;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

/// The second store's Java side: the builder, the service's statics, the launch screen and the
/// current activity. Records every call; Report plays the service's onFcm.
sealed class FakeUnionFcm
{
    public readonly List<string> Calls = new();
    public JavaProxy Listener;
    public JavaObject Activity, Param;

    public FakeUnionFcm(bool launchScreen)
    {
        Activity = new JavaObject().Method("finish", _ => Add("finish"));
        JavaBridge.Register(AndroidBridge.PlayerClass, new JavaObject().Field("currentActivity", Activity));
        Param = new JavaObject();
        var builder = new JavaObject();
        // Each step returns the one builder, so chained calls keep landing on the same object.
        foreach (var step in new[] { "setGameId", "setDefaultPassword", "setContact", "setOrientation" })
            builder.Method(step, a => { Add(step + "(" + a[0] + ")"); return builder; });
        builder.Method("build", _ => { Add("build"); return Param; });
        JavaBridge.Register("com.m3839.union.fcm.UnionFcmParam$Builder", new JavaObject().Constructor(_ => builder));
        var user = new JavaObject().Field("userId", "hy-42").Field("nick", "Moss");
        JavaBridge.Register("com.m3839.union.fcm.UnionFcmSDK", new JavaObject()
            .Method("initSDK", a =>
            {
                // A wrong activity or parameter object is recorded as "?", which makes the
                // comparison with the expected text fail.
                Add("initSDK(" + (((JavaObject)a[0]).SameAs(Activity) ? "activity" : "?") + "," + (((JavaObject)a[1]).SameAs(Param) ? "param" : "?") + "," + ((JavaProxy)a[2]).InterfaceName + ")");
                Listener = (JavaProxy)a[2];
                return null;
            })
            .Method("setDebug", a => Add("setDebug(" + a[0] + ")"))
            .Method("getUser", _ => { Add("getUser"); return user; })
            .Method("releaseSDK", _ => Add("releaseSDK")));
        // A null launchActivity plays the case of no launch screen; exit is recorded but ends
        // nothing.
        JavaBridge.Register("com.m3839.fcm.sdk.LaunchActivity", new JavaObject()
            .Field("launchActivity", launchScreen ? new JavaObject() : null)
            .Method("exit", _ => Add("exit")));
    }

    object Add(string call)
    {
        // Report runs the listener on its caller's thread, which may not be the main one, and List
        // does not support concurrent adds.
        lock (Calls) Calls.Add(call);
        return null;
    }

    public void Report(int code, string message) => Listener.Invoke("onFcm", new object[] { code, message });
}
