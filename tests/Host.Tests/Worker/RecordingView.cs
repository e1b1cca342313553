using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Worker;

/// A view that records the messages it was registered for, with the thread they came on.
public sealed class RecordingView : IView
{
    public readonly List<(string name, object body, bool mainThread)> Got = new();

    public RecordingView(params string[] names) => Controller.Instance.RegisterViewCommand(this, names);

    public void OnMessage(IMessage message)
    {
        lock (Got) Got.Add((message.Name, message.Body, Runtime.Current.MainThread.IsMainThread));
    }

    public List<(string name, object body, bool mainThread)> Snapshot()
    {
        lock (Got) return new(Got);
    }
}
