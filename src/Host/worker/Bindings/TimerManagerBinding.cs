using Tinderloft.Scripting;

namespace Tinderloft;

[LuaBinding]
static class TimerManagerBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<TimerManager>("Tinderloft")
            .Method("StartTimer", (TimerManager m, float seconds) => m.StartTimer(seconds))
            .Method("StopTimer", m => m.StopTimer())
            .Method("AddTimerEvent", (TimerManager m, TimerInfo info) => m.AddTimerEvent(info))
            .Method("RemoveTimerEvent", (TimerManager m, TimerInfo info) => m.RemoveTimerEvent(info))
            .Method("StopTimerEvent", (TimerManager m, TimerInfo info) => m.StopTimerEvent(info))
            .Method("ResumeTimerEvent", (TimerManager m, TimerInfo info) => m.ResumeTimerEvent(info))
            .Field("Interval", m => m.Interval, (m, v) => m.Interval = v);
    }
}
