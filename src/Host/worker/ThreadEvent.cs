using System.Collections.Generic;

namespace Tinderloft;

/// A job for the worker thread: its kind and its parameters.
public class ThreadEvent
{
    public string Key;
    public List<object> evParams = new();
}

/// A named result of a worker job; its name is also the facade message it is sent as.
public class NotiData
{
    public string evName;
    public object evParam;

    public NotiData(string name, object param)
    {
        evName = name;
        evParam = param;
    }
}
