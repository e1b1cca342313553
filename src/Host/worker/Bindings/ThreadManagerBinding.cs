using System;
using Tinderloft.Scripting;

namespace Tinderloft;

[LuaBinding]
static class ThreadManagerBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<ThreadManager>("Tinderloft")
            .Method("AddEvent", (ThreadManager m, ThreadEvent ev, Action<NotiData> func) => m.AddEvent(ev, func));
    }
}
