using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;

namespace Tinderloft.Engine;

/// The frame loop and the scene. One runtime is current at a time; tests make a fresh headless one.
/// A frame: time, input, main-thread pump, Start of new components, 2D trigger entries, Update,
/// tasks and repeating calls, LateUpdate, rendering, the on-screen GUI pass, end-of-frame tasks and
/// steps, then pending destructions.
public sealed class Runtime
{
    static Runtime current;
    public static Runtime Current => current ?? throw new InvalidOperationException("No engine runtime is running.");
    /// <summary>
    /// For code that may run with no runtime, where Current would throw; Transform asks this before
    /// it reports a change.
    /// </summary>
    public static bool HasCurrent => current != null;

    readonly List<GameObject> objects = new();
    readonly List<Component> pendingStart = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly RenderContext renderContext = new();
    readonly RenderOrder renderOrder = new();
    // Only the components that have the step, in the order they were added.
    readonly List<Component> updaters = new(), lateUpdaters = new(), guiComponents = new(), endOfFrames = new();
    /// <summary>
    /// Components with tasks or repeating calls. They enter when the first one is tracked, not at
    /// Attach, so they need a sorted insert to keep add order.
    /// </summary>
    readonly List<Component> taskOwners = new(), repeatOwners = new();
    readonly List<Camera> cameras = new();
    /// <summary>
    /// Scratch copy for the pass that is running. It is shared, so one pass has to finish before
    /// the next takes its snapshot.
    /// </summary>
    Component[] snapshot = new Component[64];
    Component[] startBatch = new Component[16];
    int rendererSerial;
    /// <summary>
    /// Grows by one per attached component and is never reused, so it gives a strict order to sort
    /// and search by.
    /// </summary>
    int attachSerial;
    /// <summary>
    /// Number of live sorting groups; at zero, HierarchyChanged skips the subtree marking.
    /// </summary>
    int sortingGroups;
    /// <summary>
    /// Clock reading at Start. Frame times are measured from it, so they begin near zero whatever
    /// the clock shows.
    /// </summary>
    double startSeconds;
    int targetFrameRate = -1;
    int vSyncCount = 1;

    public IBackend Backend { get; }
    public PlatformInfo Platform { get; }
    public Settings Settings { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public MainThread MainThread { get; private set; }

    /// The target frame rate that asks for frames as fast as they go (benchmarks).
    public const int Uncapped = 0;
    /// The refresh rate assumed when the display reports none.
    public const int FallbackRefreshRate = 60;

    /// Frames per second to aim for. -1 (the default, and any value below 0) is the platform's
    /// default, the display's refresh rate; Uncapped (0) does not pace at all.
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set { targetFrameRate = value; Backend.SetTargetFrameRate(PacedFrameRate); }
    }

    /// The rate the frame loop is paced to: 0 is uncapped.
    public int PacedFrameRate =>
        targetFrameRate > 0 ? targetFrameRate
        : targetFrameRate == Uncapped ? 0
        : Backend.RefreshRate > 0 ? Backend.RefreshRate : FallbackRefreshRate;

    /// Vertical blanks to wait per frame: 0 is no vsync.
    public int VSyncCount
    {
        get => vSyncCount;
        set { vSyncCount = value; Backend.SetVSync(value); }
    }
    public bool RunInBackground { get; set; }
    /// Set by Quit: the frame loop ends after the current frame.
    public bool QuitRequested { get; private set; }

    Runtime(IBackend backend, PlatformInfo platform)
    {
        Backend = backend;
        Platform = platform;
        // The folder has to exist before Settings is given a path inside it.
        Directory.CreateDirectory(platform.PersistentDataFolder);
        Settings = new Settings(Path.Combine(platform.PersistentDataFolder, "settings.txt"));
    }

    /// Makes the runtime current on the calling thread, which becomes the main thread.
    public static Runtime Start(IBackend backend, PlatformInfo platform)
    {
        // The previous runtime goes first, with its scene and backend, while it is still Current
        // for its components' OnDestroy.
        current?.Shutdown();
        var rt = new Runtime(backend, platform);
        current = rt;
        rt.MainThread = new MainThread();
        SynchronizationContext.SetSynchronizationContext(rt.MainThread);
        rt.startSeconds = backend.Clock.Seconds;
        return rt;
    }

    /// The platform's device id, or the install's own id kept in the settings.
    public string DeviceId => Platform.DeviceId ??= DeviceIdentity.LoadOrCreate(Settings);

    public IReadOnlyList<GameObject> Objects => objects;

    internal void Register(GameObject go) => objects.Add(go);

    /// <summary>
    /// Registers the component fully before Awake runs. Awake may attach more components, and these
    /// then get higher numbers and land behind this one, which keeps the lists sorted. An Awake
    /// that throws is logged and the component stays attached.
    /// </summary>
    internal void Attach(Component c)
    {
        c.attachOrder = attachSerial++;
        if (c is Renderer r)
        {
            r.serial = rendererSerial++;
            renderOrder.Add(r);
        }
        if (c is SortingGroup)
        {
            sortingGroups++;
            renderOrder.MarkSubtree(c.Transform);
        }
        if (c is Camera cam) cameras.Add(cam);
        var steps = LifeSteps.Of(c.GetType());
        if ((steps & LifeSteps.Update) != 0) updaters.Add(c);
        if ((steps & LifeSteps.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((steps & LifeSteps.OnGUI) != 0) guiComponents.Add(c);
        if ((steps & LifeSteps.EndOfFrame) != 0) endOfFrames.Add(c);
        pendingStart.Add(c);
        try { c.Awake(); }
        catch (Exception e) { Log.Exception(e, $"Awake of {c.GetType().Name} on {c.Name} failed"); }
    }

    /// <summary>
    /// Linear search in creation order; the first live, active object with the name wins, and null
    /// means there is none.
    /// </summary>
    public GameObject Find(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    internal Camera FindMainCamera()
    {
        foreach (var cam in cameras)
            if (cam.IsMain && cam.IsActiveAndEnabled) return cam;
        return null;
    }

    /// <summary>
    /// Raised whenever active flags may have changed and handed to the renderer's Draw, which can
    /// compare it with the number it last saw.
    /// </summary>
    int activeVersion;

    /// A parent changed: active flags are read again, and the subtree may have another sorting group.
    internal void HierarchyChanged(Transform t)
    {
        activeVersion++;
        if (sortingGroups > 0) renderOrder.MarkSubtree(t);
    }

    internal void ActiveChanged() => activeVersion++;

    internal void RendererChanged(Renderer r) => renderOrder.Mark(r);

    /// Takes the renderers destroyed since the last draw out of the draw order now (UnusedAssets).
    internal void ForgetDestroyedRenderers() => renderOrder.Refresh();

    internal void SubtreeRegrouped(Transform t) => renderOrder.MarkSubtree(t);

    /// The component has tasks to step; components are stepped in the order they were added.
    internal void TrackTasks(Component c)
    {
        // The flag keeps a component from being listed twice, however many tasks it starts.
        if (c.hasTaskEntry || c.destroyed) return;
        c.hasTaskEntry = true;
        InsertInAddOrder(taskOwners, c);
    }

    internal void TrackRepeating(Component c)
    {
        if (c.hasRepeatEntry || c.destroyed) return;
        c.hasRepeatEntry = true;
        InsertInAddOrder(repeatOwners, c);
    }

    /// <summary>
    /// Inserts by attachOrder. The newest component usually belongs at the end, so that is tried
    /// first. Otherwise a binary search finds the first entry that isn't lower: putting 5 into 3,
    /// 7, 9 narrows to index 1 and gives 3, 5, 7, 9.
    /// </summary>
    static void InsertInAddOrder(List<Component> list, Component c)
    {
        int hi = list.Count;
        if (hi == 0 || list[hi - 1].attachOrder < c.attachOrder) { list.Add(c); return; }
        int lo = 0;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].attachOrder < c.attachOrder) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }

    static void RemoveInAddOrder(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].attachOrder < c.attachOrder) lo = mid + 1; else hi = mid;
        }
        // The search only finds where the component would be; the identity check makes removing an
        // absent one do nothing.
        if (lo < list.Count && ReferenceEquals(list[lo], c)) list.RemoveAt(lo);
    }

    internal void QueueDestroy(EngineObject o) => destroyQueue.Add(o);

    /// Runs one frame.
    public void RunFrame()
    {
        // The caller's context is put back in the finally block, even when a frame throws. Until
        // then, awaits in scene code capture MainThread.
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            double now = Backend.Clock.Seconds - startSeconds;
            // Delta has to be taken before Realtime is overwritten. With Realtime at 2.0 and now
            // at 2.016 it is 0.016, and a clock that steps back gives 0 rather than a negative
            // time.
            Time.Delta = (float)Math.Max(0, now - Time.Realtime);
            Time.Realtime = now;
            Time.Elapsed = now;
            Time.FrameCount++;

            Backend.PollInput(Input);
            MainThread.Pump();
            RunStarts();
            Physics2D.Step();
            ForEachActive(updaters, static c => c.Update(), "Update");
            StepTasks(TaskPhase.Frame);
            RunRepeating();
            ForEachActive(lateUpdaters, static c => c.LateUpdate(), "LateUpdate");

            Backend.BeginFrame();
            Render();
            ForEachActive(guiComponents, static c => c.OnGUI(), "OnGUI");
            // End-of-frame work comes after all drawing but before EndFrame, so it can still
            // capture the finished picture.
            StepTasks(TaskPhase.EndOfFrame);
            ForEachActive(endOfFrames, static c => c.EndOfFrame(), "EndOfFrame");
            Backend.EndFrame();

            // Destruction waits until here, so objects queued during the frame leave the lists
            // only once its passes are over.
            ApplyDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(prev);
        }
    }

    /// Runs frames until the window asks to close, Quit is called or the condition says stop.
    public void Run(Func<bool> keepRunning = null)
    {
        Backend.SetTargetFrameRate(PacedFrameRate);
        Backend.SetVSync(vSyncCount);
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
            // Each pass moves the queue into startBatch, so Start may add to pendingStart freely.
            // Say A is enabled and its Start adds B, while C is disabled: pass one starts A and
            // requeues C, pass two starts B, and pass three finds only C, makes no progress and
            // stops. C is tried again next frame, as is whatever remains after 16 passes.
            int n = pendingStart.Count;
            if (startBatch.Length < n) startBatch = new Component[n * 2];
            pendingStart.CopyTo(startBatch);
            pendingStart.Clear();
            bool progress = false;
            for (int i = 0; i < n; i++)
            {
                var c = startBatch[i];
                startBatch[i] = null;
                if (c.destroyed || c.started) { progress = true; continue; }
                if (!c.IsActiveAndEnabled) { pendingStart.Add(c); continue; }
                // Set before the call, so a Start that throws isn't run again.
                c.started = true;
                progress = true;
                try { c.Start(); }
                catch (Exception e) { Log.Exception(e, $"Start of {c.GetType().Name} on {c.Name} failed"); }
            }
            if (!progress) break;
        }
    }

    /// <summary>
    /// Copies the list and returns how many entries are valid; the array may be longer. Growing to
    /// twice the need keeps reallocation rare.
    /// </summary>
    int TakeSnapshot(List<Component> list)
    {
        int n = list.Count;
        if (snapshot.Length < n) snapshot = new Component[n * 2];
        list.CopyTo(snapshot);
        return n;
    }

    void ForEachActive(List<Component> list, Action<Component> step, string what)
    {
        int n = TakeSnapshot(list);
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            // Clearing the slot keeps the scratch array from holding on to destroyed components.
            snapshot[i] = null;
            // Tested just before each step, so a component that an earlier one disabled or
            // destroyed is skipped in this same pass. One added during the frame isn't started yet
            // and has to wait for the next RunStarts.
            if (c.destroyed || !c.started || !c.IsActiveAndEnabled) continue;
            try { step(c); }
            catch (Exception e) { Log.Exception(e, $"{what} of {c.GetType().Name} on {c.Name} failed"); }
        }
    }

    /// <summary>
    /// Runs twice a frame. The Frame phase steps all tasks, the EndOfFrame phase only those that
    /// ask for it. Unlike the other passes, this one doesn't test whether the component is active.
    /// </summary>
    void StepTasks(TaskPhase phase)
    {
        int n = TakeSnapshot(taskOwners);
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            snapshot[i] = null;
            if (c.destroyed || c.tasks.Count == 0) continue;
            // Tasks started during this pass wait for their own first resume.
            int count = c.tasks.Count;
            // The second bound covers a task that shrinks the list, for example by stopping all
            // tasks.
            for (int t = 0; t < count && t < c.tasks.Count; t++)
            {
                var task = c.tasks[t];
                if (phase == TaskPhase.EndOfFrame && !task.WantsEndOfFrame) continue;
                task.Step(this, phase);
            }
            c.tasks.RemoveAll(static t => t.IsDone);
        }
        // Owners are dropped after the loop, and RemoveAll keeps the order of the rest, so the
        // list stays sorted.
        taskOwners.RemoveAll(static c => c.ReleaseTaskEntry());
    }

    void RunRepeating()
    {
        int n = TakeSnapshot(repeatOwners);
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
                // Moves to the next multiple of the interval that lies ahead, so a slow frame
                // causes one call, not a burst. With Next 1.0, Interval 0.5 and Elapsed 2.2, Floor
                // gives 2, plus 1 is 3 intervals, so Next becomes 2.5. Without an interval the
                // call is a one-shot: MaxValue marks it for removal below. Next is set before the
                // action, so a call that throws has still moved on.
                call.Next = call.Interval > 0 ? call.Next + call.Interval * Math.Max(1, Math.Floor((Time.Elapsed - call.Next) / call.Interval) + 1) : double.MaxValue;
                try { call.Action(); }
                catch (Exception e) { Log.Exception(e, $"Scheduled call on {c.Name} failed"); }
            }
            c.repeating.RemoveAll(static call => call.Next == double.MaxValue);
        }
        repeatOwners.RemoveAll(static c => c.ReleaseRepeatEntry());
    }

    void Render()
    {
        var main = FindMainCamera();
        Backend.Graphics.Clear(main?.Background ?? Color.Black);
        // Without a main camera the screen is just cleared to black; the GUI pass still draws over
        // it.
        if (main == null) return;
        renderOrder.Refresh();
        renderContext.Device = Backend.Graphics;
        renderContext.ScreenWidth = Backend.ScreenWidth;
        renderContext.ScreenHeight = Backend.ScreenHeight;
        RenderCamera(main);
        // Overlays draw with their own culling mask and without a clear, so the main camera's
        // picture stays beneath.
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
            // The context is shared with Render. Both set device and size before drawing, so
            // neither depends on what the other left there.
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
        renderOrder.Draw(renderContext, cam.CullingMask, activeVersion);
    }

    void ApplyDestroys()
    {
        // OnDestroy may queue more objects, so batches are taken until the queue stays empty.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        // An object may be queued twice, or queued along with its parent; the second visit ends
        // here.
        if (o.destroyed) return;
        switch (o)
        {
            case GameObject go:
                // Children go first, then components, and the transform last, so OnDestroy can
                // still use it. Both lists are copied because destroying an entry removes it from
                // the list being walked.
                foreach (var child in go.Transform.Children.ToArrayCopy()) DestroyNow(child.GameObject);
                foreach (var c in go.components.ToArray()) if (c is not Transform) DestroyComponent(c);
                go.Transform.Detach();
                go.Transform.destroyed = true;
                go.destroyed = true;
                objects.Remove(go);
                break;
            // A transform can't be destroyed alone; it goes with its GameObject.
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
        // Set after OnDestroy, which therefore still sees a live component.
        c.destroyed = true;
        c.GameObject?.components.Remove(c);
        // A plain linear removal, because requeued disabled components leave pendingStart out of
        // attach order.
        pendingStart.Remove(c);
        RemoveFromSteps(c);
        if (c is Renderer r) renderOrder.Mark(r);
        if (c is Camera cam) cameras.Remove(cam);
        if (c is SortingGroup)
        {
            sortingGroups--;
            // Marked whatever the count, as removing the last group also changes how its subtree
            // is sorted.
            if (c.Transform != null) renderOrder.MarkSubtree(c.Transform);
        }
    }

    /// <summary>
    /// Mirrors the registrations in Attach; a new kind of step needs a line in both. It runs after
    /// OnDestroy, so an entry that a task started there has made is removed too.
    /// </summary>
    void RemoveFromSteps(Component c)
    {
        var steps = LifeSteps.Of(c.GetType());
        if ((steps & LifeSteps.Update) != 0) RemoveInAddOrder(updaters, c);
        if ((steps & LifeSteps.LateUpdate) != 0) RemoveInAddOrder(lateUpdaters, c);
        if ((steps & LifeSteps.OnGUI) != 0) RemoveInAddOrder(guiComponents, c);
        if ((steps & LifeSteps.EndOfFrame) != 0) RemoveInAddOrder(endOfFrames, c);
        if (c.hasTaskEntry) { c.hasTaskEntry = false; RemoveInAddOrder(taskOwners, c); }
        if (c.hasRepeatEntry) { c.hasRepeatEntry = false; RemoveInAddOrder(repeatOwners, c); }
    }

    /// Destroys every object and stops the backend.
    public void Shutdown()
    {
        if (current != this) return;
        // Only roots are destroyed directly, since DestroyNow takes their children along.
        foreach (var go in objects.ToArray())
            if (go.Transform.Parent == null) DestroyNow(go);
        ApplyDestroys();
        Backend.Dispose();
        current = null;
    }
}

internal static class ListCopy
{
    /// <summary>
    /// Gives the caller a fixed array to loop over while the source list changes.
    /// </summary>
    public static T[] ToArrayCopy<T>(this IReadOnlyList<T> list)
    {
        var a = new T[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }
}
