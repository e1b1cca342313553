using System;
using System.Collections;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// A part of a scene object with the engine's life steps. Override the steps you need; the loop calls
/// Awake inside AddComponent, Start before the component's first frame, Update and LateUpdate every
/// frame, OnGUI in the on-screen GUI pass after rendering, EndOfFrame after that and OnDestroy when
/// the destruction takes effect.
public abstract class Component : EngineObject
{
    internal bool started;
    internal int attachOrder;
    internal bool hasTaskEntry, hasRepeatEntry;
    // Made on first use: most components never run a task.
    internal List<ScheduledTask> tasks;
    internal List<RepeatingCall> repeating;
    GameObject gameObject;
    Transform transform;

    public GameObject GameObject
    {
        get => gameObject;
        internal set { gameObject = value; transform = value?.Transform ?? this as Transform; }
    }

    public Transform Transform => transform;
    public override string Name { get => GameObject?.Name ?? ""; set { if (GameObject != null) GameObject.Name = value; } }

    public bool Enabled { get; set; } = true;

    /// Enabled and on an active object.
    public bool IsActiveAndEnabled => Enabled && !destroyed && GameObject != null && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void EndOfFrame() { }
    protected internal virtual void OnDestroy() { }

    public T GetComponent<T>() where T : class => GameObject?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// Starts a resumable task owned by this component. It runs at once up to its first wait.
    public ScheduledTask StartTask(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        var task = new ScheduledTask(this, routine);
        (tasks ??= new List<ScheduledTask>()).Add(task);
        var rt = Runtime.Current;
        rt.TrackTasks(this);
        task.Step(rt, TaskPhase.Start);
        return task;
    }

    public void StopTask(ScheduledTask task)
    {
        if (task == null) return;
        task.Stop();
        tasks?.Remove(task);
    }

    public void StopAllTasks()
    {
        if (tasks == null) return;
        foreach (var t in tasks) t.Stop();
        tasks.Clear();
    }

    /// Calls the action after a delay in game seconds, then every interval seconds.
    public void InvokeRepeating(Action action, float delay, float interval)
    {
        var rt = Runtime.Current;
        (repeating ??= new List<RepeatingCall>()).Add(new RepeatingCall(action, rt.Time.Elapsed + delay, interval));
        rt.TrackRepeating(this);
    }

    public void CancelInvoke() => repeating?.Clear();

    // The frame loop keeps an entry for a component while it has tasks or repeating calls.
    internal bool ReleaseTaskEntry()
    {
        if (tasks?.Count > 0 && !destroyed) return false;
        hasTaskEntry = false;
        return true;
    }

    internal bool ReleaseRepeatEntry()
    {
        if (repeating?.Count > 0 && !destroyed) return false;
        hasRepeatEntry = false;
        return true;
    }
}
