using System.Collections.Generic;

namespace Tinderloft;

/// Calls the targets of its entries once per interval of game time, on the main thread.
public class TimerManager : Manager
{
    float interval = 0;
    readonly List<TimerInfo> objects = new();

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start()
    {
        StartTimer(AppConst.TimerInterval);
    }

    /// Schedules the pass now and then every interval; an earlier schedule stays.
    public void StartTimer(float value)
    {
        interval = value;
        InvokeRepeating(Run, 0, interval);
    }

    public void StopTimer() => CancelInvoke();

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info) && info != null) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info) && info != null) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info) && info != null) info.delete = false;
    }

    /// Number of passes run, for tests.
    internal int Passes { get; private set; }

    void Run()
    {
        Passes++;
        if (objects.Count == 0) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.delete || o.stop) continue;
            // A target that is no timer behaviour fails the pass here.
            var timer = (ITimerBehaviour)o.target;
            timer.TimerUpdate();
            o.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
