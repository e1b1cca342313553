/*
 * Gives scripts the network clock and turns a stamp into a date-time whose parts they can read.
 */
using System;
using Tinderloft.Scripting;

namespace Tinderloft;

/// NetTime in the module "Tinderloft.Scripts"; GetTime's date-times are read through their parts.
[LuaBinding]
static class NetTimeBinding
{
    static void Register(LuaBinder b)
    {
        // Start maps to Fetch, which logs failures instead of throwing; GetNetTimeStamp returns 0
        // when no header came.
        b.Class<NetTime>("Tinderloft.Scripts")
            .Function("GetNetDateTime", () => NetTime.GetNetDateTime())
            .Function("GetNetTimeStamp", () => NetTime.GetNetTimeStamp())
            .Function("GetTime", (string stamp) => NetTime.GetTime(stamp))
            .Method("Start", t => t.Fetch());
        // Getters only. With a UTC+8 local zone, GetTime("60") reads as Hour 8, Minute 1.
        b.Struct<DateTime>("System")
            .Field("Year", d => d.Year)
            .Field("Month", d => d.Month)
            .Field("Day", d => d.Day)
            .Field("Hour", d => d.Hour)
            .Field("Minute", d => d.Minute)
            .Field("Second", d => d.Second);
    }
}
