using System;
using System.Collections.Generic;
using System.Threading;

namespace Tinderloft;

/// Maps message names to a command type or to the views that listen for them.
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap;
    protected IDictionary<IView, List<string>> m_viewCmdMap;
    protected readonly object m_syncRoot = new();

    static volatile IController m_instance;
    static readonly object m_staticSyncRoot = new();

    // Views are kept in the order of their first registration.
    readonly List<IView> viewOrder = new();
    // One factory per registered type; the factories are kept by message name too, so a dispatch
    // needs one look-up.
    static readonly Dictionary<Type, Func<object>> factories = new();
    readonly Dictionary<string, Func<object>> commandFactories = new();

    protected Controller()
    {
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    if (m_instance == null) m_instance = new Controller();
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Func<object> make = null;
        List<IView> views = null;
        lock (m_syncRoot)
        {
            if (commandFactories.TryGetValue(note.Name, out var f))
            {
                make = f;
            }
            else
            {
                views = new List<IView>();
                foreach (var view in viewOrder)
                    if (m_viewCmdMap[view].Contains(note.Name)) views.Add(view);
            }
        }
        if (make != null)
        {
            if (make() is ICommand command) command.Execute(note);
        }
        if (views != null)
        {
            foreach (var v in views) v.OnMessage(note);
        }
    }

    static Func<object> FactoryOf(Type t)
    {
        Func<object> make;
        lock (factories)
        {
            if (!factories.TryGetValue(t, out make))
            {
                // The runtime caches how to make an instance of the type; a compiled expression
                // would cost the start-up several milliseconds for the first command.
                make = () => Activator.CreateInstance(t);
                factories[t] = make;
            }
        }
        return make;
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        var make = commandType == null ? null : FactoryOf(commandType);
        lock (m_syncRoot)
        {
            m_commandMap[commandName] = commandType;
            commandFactories[commandName] = make;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var list))
            {
                foreach (var name in commandNames)
                    if (!list.Contains(name)) list.Add(name);
            }
            else
            {
                m_viewCmdMap[view] = new List<string>(commandNames);
                viewOrder.Add(view);
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(commandName);
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(commandName);
            commandFactories.Remove(commandName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            foreach (var name in commandNames) list.Remove(name);
        }
    }

    /// Forgets every registration; tests use it to start from a clean process state.
    internal static void ResetForTests()
    {
        lock (m_staticSyncRoot) m_instance = null;
    }
}
