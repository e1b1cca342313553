using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;

namespace Tinderloft.Engine;

/// The frame loop and the scene. One runtime is current at a time; tests make a fresh headless one.
/// A frame: time, input, main-thread pump, Start of new components, Update, tasks and repeating
/// calls, LateUpdate, rendering, end-of-frame tasks and steps, then pending destructions.
public sealed class Runtime
{
    static Runtime current;
    public static Runtime Current => current ?? throw new InvalidOperationException("No engine runtime is running.");
    public static bool HasCurrent => current != null;

    readonly List<GameObject> objects = new();
    readonly List<Component> components = new();
    readonly List<Component> pendingStart = new();
    readonly List<Renderer> renderers = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly RenderContext renderContext = new();
    Component[] snapshot = new Component[64];
    int rendererSerial;
    int sortingGroups;
    double startSeconds;

    public IBackend Backend { get; }
    public PlatformInfo Platform { get; }
    public Settings Settings { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public MainThread MainThread { get; private set; }

    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
    public bool RunInBackground { get; set; }
    /// Set by Quit: the frame loop ends after the current frame.
    public bool QuitRequested { get; private set; }

    Runtime(IBackend backend, PlatformInfo platform)
    {
        Backend = backend;
        Platform = platform;
        Directory.CreateDirectory(platform.PersistentDataFolder);
        Settings = new Settings(Path.Combine(platform.PersistentDataFolder, "settings.txt"));
    }

    /// Makes the runtime current on the calling thread, which becomes the main thread.
    public static Runtime Start(IBackend backend, PlatformInfo platform)
    {
        current?.Shutdown();
        var rt = new Runtime(backend, platform);
        current = rt;
        rt.MainThread = new MainThread();
        SynchronizationContext.SetSynchronizationContext(rt.MainThread);
        rt.startSeconds = backend.Clock.Seconds;
        return rt;
    }

    public IReadOnlyList<GameObject> Objects => objects;

    internal void Register(GameObject go) => objects.Add(go);

    internal void Attach(Component c)
    {
        if (c is Renderer r)
        {
            r.serial = rendererSerial++;
            renderers.Add(r);
        }
        if (c is SortingGroup) sortingGroups++;
        components.Add(c);
        pendingStart.Add(c);
        try { c.Awake(); }
        catch (Exception e) { Log.Exception(e, $"Awake of {c.GetType().Name} on {c.Name} failed"); }
    }

    public GameObject Find(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    internal Camera FindMainCamera()
    {
        foreach (var c in components)
            if (c is Camera cam && cam.IsMain && cam.IsActiveAndEnabled) return cam;
        return null;
    }

    internal void QueueDestroy(EngineObject o) => destroyQueue.Add(o);

    /// Runs one frame.
    public void RunFrame()
    {
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            double now = Backend.Clock.Seconds - startSeconds;
            Time.Delta = (float)Math.Max(0, now - Time.Realtime);
            Time.Realtime = now;
            Time.Elapsed = now;
            Time.FrameCount++;

            Backend.PollInput(Input);
            MainThread.Pump();
            RunStarts();
            ForEachActive(static c => c.Update(), "Update");
            StepTasks(TaskPhase.Frame);
            RunRepeating();
            ForEachActive(static c => c.LateUpdate(), "LateUpdate");

            Backend.BeginFrame();
            Render();
            StepTasks(TaskPhase.EndOfFrame);
            ForEachActive(static c => c.EndOfFrame(), "EndOfFrame");
            Backend.EndFrame();

            ApplyDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(prev);
        }
    }

    /// Runs frames until the window asks to close or the condition says stop.
    public void Run(Func<bool> keepRunning = null)
    {
        Backend.SetTargetFrameRate(TargetFrameRate > 0 ? TargetFrameRate : 60);
        while (!Backend.ShouldClose && !QuitRequested && (keepRunning == null || keepRunning()))
            RunFrame();
    }

    /// Asks the application to quit: the frame loop stops after the current frame.
    public void Quit()
    {
        Log.Info("Application quit requested.");
        QuitRequested = true;
    }

    void RunStarts()
    {
        // Components added by a Start run their own Start in the same pass.
        for (int guard = 0; pendingStart.Count > 0 && guard < 16; guard++)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.destroyed || c.started) continue;
                if (!c.IsActiveAndEnabled) { pendingStart.Add(c); continue; }
                c.started = true;
                try { c.Start(); }
                catch (Exception e) { Log.Exception(e, $"Start of {c.GetType().Name} on {c.Name} failed"); }
            }
            if (Array.TrueForAll(batch, c => !c.started && !c.destroyed)) break;
        }
    }

    int TakeSnapshot()
    {
        int n = components.Count;
        if (snapshot.Length < n) snapshot = new Component[n * 2];
        components.CopyTo(snapshot);
        return n;
    }

    void ForEachActive(Action<Component> step, string what)
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            snapshot[i] = null;
            if (c.destroyed || !c.started || !c.IsActiveAndEnabled) continue;
            try { step(c); }
            catch (Exception e) { Log.Exception(e, $"{what} of {c.GetType().Name} on {c.Name} failed"); }
        }
    }

    void StepTasks(TaskPhase phase)
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            snapshot[i] = null;
            if (c.destroyed || c.tasks.Count == 0) continue;
            // Tasks started during this pass wait for their own first resume.
            int count = c.tasks.Count;
            for (int t = 0; t < count && t < c.tasks.Count; t++)
            {
                var task = c.tasks[t];
                if (phase == TaskPhase.EndOfFrame && !task.WantsEndOfFrame) continue;
                task.Step(this, phase);
            }
            c.tasks.RemoveAll(static t => t.IsDone);
        }
    }

    void RunRepeating()
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            snapshot[i] = null;
            if (c.destroyed || c.repeating.Count == 0 || !c.IsActiveAndEnabled) continue;
            // Calls added by a call wait for the next pass; a call may also cancel the others.
            for (int k = 0, count = c.repeating.Count; k < count && k < c.repeating.Count; k++)
            {
                var call = c.repeating[k];
                if (Time.Elapsed < call.Next) continue;
                call.Next = call.Interval > 0 ? call.Next + call.Interval * Math.Max(1, Math.Floor((Time.Elapsed - call.Next) / call.Interval) + 1) : double.MaxValue;
                try { call.Action(); }
                catch (Exception e) { Log.Exception(e, $"Scheduled call on {c.Name} failed"); }
            }
            c.repeating.RemoveAll(static call => call.Next == double.MaxValue);
        }
    }

    readonly List<Renderer> drawList = new();
    static readonly Comparison<Renderer> drawOrder = CompareDraw;

    void Render()
    {
        var main = FindMainCamera();
        Backend.Graphics.Clear(main?.Background ?? Color.Black);
        if (main == null) return;
        renderContext.Device = Backend.Graphics;
        renderContext.ScreenWidth = Backend.ScreenWidth;
        renderContext.ScreenHeight = Backend.ScreenHeight;
        RenderCamera(main);
        foreach (var overlay in main.Stack)
            if (overlay && overlay.IsActiveAndEnabled && overlay.RenderType == CameraRenderType.Overlay)
                RenderCamera(overlay);
    }

    /// One camera's view into an off-screen target, at the target's size.
    internal void RenderInto(Camera cam, RenderTexture target)
    {
        var device = RenderTexture.Device;
        var g = Backend.Graphics;
        device.BeginTarget(target);
        try
        {
            if (cam.ClearFlags == CameraClearFlags.SolidColor) g.Clear(cam.Background);
            renderContext.Device = g;
            renderContext.ScreenWidth = target.Width;
            renderContext.ScreenHeight = target.Height;
            RenderCamera(cam);
        }
        finally { device.EndTarget(); }
    }

    void RenderCamera(Camera cam)
    {
        renderContext.Camera = cam;
        drawList.Clear();
        foreach (var r in renderers)
            if (!r.destroyed && r.IsActiveAndEnabled && (cam.CullingMask & (1 << r.Layer)) != 0)
            {
                r.sortKey = SortKeyOf(r);
                drawList.Add(r);
            }
        drawList.Sort(drawOrder);
        foreach (var r in drawList)
        {
            try { r.Render(renderContext); }
            catch (Exception e) { Log.Exception(e, $"Render of {r.Name} failed"); }
        }
    }

    long SortKeyOf(Renderer r)
    {
        var g = sortingGroups == 0 ? null : r.GameObject.GetComponentInParent<SortingGroup>();
        return g == null ? ((long)r.SortingOrder << 32) | 0x80000000L : ((long)g.SortingOrder << 32) | (uint)(r.SortingOrder + int.MinValue);
    }

    // Sorting order first (a group's order for its members), then order within the group, then the
    // renderer's creation order so that equal orders never flicker.
    static int CompareDraw(Renderer a, Renderer b)
    {
        int c = a.sortKey.CompareTo(b.sortKey);
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    }

    void ApplyDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.destroyed) return;
        switch (o)
        {
            case GameObject go:
                foreach (var child in go.Transform.Children.ToArrayCopy()) DestroyNow(child.GameObject);
                foreach (var c in go.components.ToArray()) if (c is not Transform) DestroyComponent(c);
                go.Transform.Detach();
                go.Transform.destroyed = true;
                go.destroyed = true;
                objects.Remove(go);
                components.Remove(go.Transform);
                break;
            case Transform:
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                o.destroyed = true;
                break;
        }
    }

    void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        c.StopAllTasks();
        c.CancelInvoke();
        try { c.OnDestroy(); }
        catch (Exception e) { Log.Exception(e, $"OnDestroy of {c.GetType().Name} on {c.Name} failed"); }
        c.destroyed = true;
        c.GameObject?.components.Remove(c);
        components.Remove(c);
        pendingStart.Remove(c);
        if (c is Renderer r) renderers.Remove(r);
        if (c is SortingGroup) sortingGroups--;
    }

    /// Destroys every object and stops the backend.
    public void Shutdown()
    {
        if (current != this) return;
        foreach (var go in objects.ToArray())
            if (go.Transform.Parent == null) DestroyNow(go);
        ApplyDestroys();
        Backend.Dispose();
        current = null;
    }
}

internal static class ListCopy
{
    public static T[] ToArrayCopy<T>(this IReadOnlyList<T> list)
    {
        var a = new T[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }
}
