/*
 * Gives managers and views one way to reach the application facade and the registered managers,
 * and lets them subscribe a view to message names. The manager properties go through Cached, which
 * asks the facade's registry by name and keeps what it finds in the component's own field.
 * Subscriptions go straight to the shared Controller, which later calls the view's OnMessage.
 */
using Tinderloft.Engine;

namespace Tinderloft;

/// Base component of managers and views: cached access to the facade and the managers.
public class Base : Component
{
    AppFacade m_Facade;
    LuaManager m_LuaMgr;
    ResourceManager m_ResMgr;
    NetworkManager m_NetMgr;
    SoundManager m_SoundMgr;
    TimerManager m_TimerMgr;
    ThreadManager m_ThreadMgr;
    ObjectPoolManager m_ObjectPoolMgr;

    protected void RegisterMessage(IView view, System.Collections.Generic.List<string> messages)
    {
        // An empty list would still enter the view in the controller's order, with no names to
        // listen for.
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, System.Collections.Generic.List<string> messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    static T Cached<T>(ref T cache, string key) where T : Component
    {
        // A failed look-up leaves the field null, so a manager registered later is found on the
        // next access. The key must name a manager of type T, because GetManager casts.
        if (cache == null) cache = AppFacade.Instance.GetManager<T>(key);
        return cache;
    }

    protected LuaManager LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);
    protected ResourceManager ResManager => Cached(ref m_ResMgr, ManagerName.Resource);
    protected NetworkManager NetManager => Cached(ref m_NetMgr, ManagerName.Network);
    protected SoundManager SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);
    protected TimerManager TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);
    protected ThreadManager ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);
    protected ObjectPoolManager ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);
}

/// Base of every manager.
public class Manager : Base, IManager { }

/// Base of views; a view registers message names and receives them in OnMessage.
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
