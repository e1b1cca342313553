using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft;

/// The shared host of the interface's tasks and of queued callbacks, on its own object
/// "_UICoroutine". Each frame it calls the oldest queued callback, at most one.
public sealed class UICoroutine : Component
{
    public sealed class ThreadData
    {
        public string url;
        public Action<string> callback;

        public ThreadData() { }
        public ThreadData(string url, Action<string> callback)
        {
            this.url = url;
            this.callback = callback;
        }
    }

    static UICoroutine mInstance;

    public readonly List<ThreadData> callbacks = new();

    public static UICoroutine uiCoroutine
    {
        get
        {
            if (!mInstance) new GameObject("_UICoroutine").AddComponent<UICoroutine>();
            return mInstance;
        }
    }

    protected override void Awake()
    {
        GameObject.KeepAcrossScenes = true;
        mInstance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    public void AddCallBack(ThreadData data)
    {
        if (data != null) callbacks.Add(data);
    }

    protected override void Update()
    {
        if (callbacks.Count == 0) return;
        var first = callbacks[0];
        callbacks.RemoveAt(0);
        first.callback?.Invoke(first.url);
    }
}
