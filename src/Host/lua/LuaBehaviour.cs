using System.Collections.Generic;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Ui;

namespace Tinderloft;

/// Hands a scene object's life to the script module named like the object ("Awake" at creation,
/// "Start" before the first frame) and keeps the script click handlers of its toolkit buttons,
/// keyed by button name, until they are removed or the component is destroyed.
public class LuaBehaviour : View
{
    readonly Dictionary<string, LuaFunction> buttons = new();

    protected override void Awake() => Util.CallMethod(Name, "Awake", GameObject);

    protected override void Start() => Util.CallMethod(Name, "Start");

    public void OnClick() => Util.CallMethod(Name, "OnClick");

    public void OnClickEvent(GameObject go) => Util.CallMethod(Name, "OnClick", go);

    /// Records the handler under the button's name, then listens to the button. A name already
    /// held is refused; an object that is no button is refused after the handler is recorded.
    public void AddClick(GObject go, LuaFunction luafunc)
    {
        if (go == null || luafunc == null) return;
        if (buttons.ContainsKey(go.name)) throw new LuaException("AddClick: the button " + go.name + " already has a click handler");
        buttons.Add(go.name, luafunc);
        if (go is not GButton button) throw new LuaException("AddClick: " + go.name + " is not a button");
        // The listener calls only the function it was given, and only while that is still held.
        button.onClick.Add(() =>
        {
            if (buttons.TryGetValue(go.name, out var f) && ReferenceEquals(f, luafunc)) luafunc.Call(go);
        });
    }

    public void RemoveClick(GObject go)
    {
        if (go == null) return;
        if (!buttons.Remove(go.name, out var f)) return;
        f.Dispose();
    }

    public void ClearClick()
    {
        foreach (var f in buttons.Values) f.Dispose();
        buttons.Clear();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        Util.ClearMemory();
        Log.Info("~" + Name + " was destroy!");
    }
}
