using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

public delegate void EventCallback0();
public delegate void EventCallback1(EventContext context);

/// What a handler learns about the event it is called for.
public sealed class EventContext
{
    public GObject sender { get; internal set; }
    /// The object the pointer was on when the event began.
    public GObject initiator { get; internal set; }
    public string type { get; internal set; }
    public object data { get; internal set; }
    internal bool stopped;

    /// Keeps the event from going on to the parents of the sender.
    public void StopPropagation() => stopped = true;
    public bool isPropagationStopped => stopped;
}

/// The handlers of one event of one object, called in the order they were added. A handler that
/// throws is logged and the others still run.
public sealed class EventListener
{
    readonly List<Delegate> handlers = new();
    Delegate[] calling = Array.Empty<Delegate>();
    int depth;

    public GObject owner { get; }
    public string type { get; }

    internal EventListener(GObject owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public bool isEmpty => handlers.Count == 0;

    public void Add(EventCallback0 callback) { if (callback != null && !handlers.Contains(callback)) handlers.Add(callback); }
    public void Add(EventCallback1 callback) { if (callback != null && !handlers.Contains(callback)) handlers.Add(callback); }
    public void Remove(EventCallback0 callback) => handlers.Remove(callback);
    public void Remove(EventCallback1 callback) => handlers.Remove(callback);
    /// Replaces every handler with this one.
    public void Set(EventCallback0 callback) { handlers.Clear(); Add(callback); }
    public void Set(EventCallback1 callback) { handlers.Clear(); Add(callback); }
    public void Clear() => handlers.Clear();

    /// Calls the handlers; true when one stopped the event from going on.
    public bool Call(object data = null) => Call(new EventContext { sender = owner, initiator = owner, type = type, data = data });

    internal bool Call(EventContext context)
    {
        if (handlers.Count == 0) return false;
        context.sender = owner;
        context.type = type;
        // Handlers may add or remove handlers while they run; a nested call gets its own copy.
        int n = handlers.Count;
        Delegate[] buf;
        if (depth == 0)
        {
            if (calling.Length < n) calling = new Delegate[n];
            buf = calling;
        }
        else buf = new Delegate[n];
        handlers.CopyTo(buf);
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = buf[i];
                buf[i] = null;
                try
                {
                    if (h is EventCallback0 c0) c0();
                    else ((EventCallback1)h)(context);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"UI {type} handler of {owner?.name} failed");
                }
            }
        }
        finally { depth--; }
        return context.stopped;
    }
}
