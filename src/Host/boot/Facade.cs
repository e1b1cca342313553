/*
 * Fronts the message controller and keeps a static registry of managers by name. Messages sent
 * here are wrapped and run synchronously by the controller, either as a command or through the
 * listening views. Managers are added as components on the "GameManager" scene object or
 * registered as plain objects. AppFacade is the shared instance; creating it registers the
 * start-up command that StartUp later runs.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft;

/// The message facade over the controller, with the manager registry.
public class Facade
{
    protected IController m_controller;
    static GameObject m_GameManager;
    static Dictionary<string, object> m_Managers = new();

    protected Facade()
    {
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        if (m_controller != null) return;
        m_controller = Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller.RegisterCommand(commandName, commandType);
    public virtual void RemoveCommand(string commandName) => m_controller.RemoveCommand(commandName);
    public virtual bool HasCommand(string commandName) => m_controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (var name in commandName) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object body = null) => m_controller.ExecuteCommand(new Message(message, body));

    public GameObject AppGameManager
    {
        get
        {
            // A failed search is not remembered, so the next access looks again.
            if (m_GameManager == null) m_GameManager = GameObject.Find("GameManager");
            return m_GameManager;
        }
    }

    /// Adds a manager component once per name. Returns the registered one, or null when it was just added.
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        // A name already taken by a manager of another type makes this cast throw.
        if (m_Managers.TryGetValue(typeName, out var existing)) return (T)existing;
        var host = AppGameManager;
        if (host == null) throw new InvalidOperationException("The scene object GameManager is missing.");
        var c = host.AddComponent<T>();
        m_Managers[typeName] = c;
        return null;
    }

    public T GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var m) || m == null) return null;
        return (T)m;
    }

    public void AddManager(string typeName, object obj)
    {
        // The first object registered under a name stays; a later one is ignored.
        if (!m_Managers.ContainsKey(typeName)) m_Managers.Add(typeName, obj);
    }

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return;
        // Only components are destroyed; a plain object is just dropped from the registry.
        if (manager is Component c) EngineObject.Destroy(c);
        m_Managers.Remove(typeName);
    }

    internal static void ResetForTests()
    {
        m_GameManager = null;
        m_Managers = new Dictionary<string, object>();
    }
}

/// The one facade of the host.
public class AppFacade : Facade
{
    static AppFacade _instance;

    public AppFacade() : base() { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        // The base call must come first: it sets the controller that RegisterCommand uses.
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// Runs the start-up command once; "StartUp" is unregistered right after.
    public void StartUp()
    {
        // The command finishes before its name is removed. A second StartUp finds no command, so
        // the message goes only to views listening for that name.
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// Gives tests a fresh facade, controller and registry.
    internal static new void ResetForTests()
    {
        _instance = null;
        // A facade takes its controller when constructed, so references held from before the reset
        // still use the old one.
        Controller.ResetForTests();
        Facade.ResetForTests();
    }
}
