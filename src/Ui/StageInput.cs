using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// Turns the pointer into tree events: a press on an object and a release over it (or over one of
/// its relatives) make a click, which goes to the deepest object both share and then to each parent.
/// The frame's presses and releases are taken in order, each where it happened, so a click whose
/// press and release fall inside one frame counts, and two such clicks count twice.
internal sealed class StageInput
{
    GObject pressTarget;
    GButton pressedButton, hoveredButton;
    /// <summary>
    /// Reused for each click, so a handler that keeps it will see it overwritten by the next one.
    /// </summary>
    readonly EventContext context = new();

    public void Process(GRoot root, InputState input)
    {
        foreach (var e in input.PointerEvents)
        {
            var at = root.ScreenToDesign(e.Position);
            var hit = root.HitTest(at.X, at.Y);
            Hover(ButtonOf(hit));
            if (e.Pressed) Press(hit);
            else Release(hit);
        }
        var now = root.ScreenToDesign(input.MousePosition);
        Hover(ButtonOf(root.HitTest(now.X, now.Y)));
        hoveredButton?.SetPointerState(hoveredButton == pressedButton && pressedButton != null, true);
        pressedButton?.SetPointerState(true, pressedButton == hoveredButton);
    }

    void Hover(GButton overButton)
    {
        if (overButton == hoveredButton) return;
        hoveredButton?.SetPointerState(hoveredButton == pressedButton, false);
        hoveredButton = overButton;
    }

    void Press(GObject hit)
    {
        pressTarget = hit;
        pressedButton = ButtonOf(hit);
        pressedButton?.SetPointerState(true, true);
    }

    void Release(GObject hit)
    {
        var pressed = pressTarget;
        var button = pressedButton;
        pressTarget = null;
        pressedButton = null;
        button?.SetPointerState(false, button == hoveredButton);
        if (pressed != null && hit != null && !pressed.isDisposed)
        {
            var target = CommonAncestor(pressed, hit);
            if (target != null) Bubble(target, pressed);
        }
    }

    void Bubble(GObject target, GObject initiator)
    {
        context.initiator = initiator;
        context.data = null;
        context.stopped = false;
        for (var o = target; o != null; o = o.parent)
        {
            o.OnClickedByPointer();
            if (o.hasClickHandlers && o.onClick.Call(context)) break;
            // A handler may dispose the object; the walk then ends without going on to its
            // parents.
            if (o.isDisposed) break;
        }
    }

    static GButton ButtonOf(GObject o)
    {
        for (; o != null; o = o.parent)
            if (o is GButton b) return b;
        return null;
    }

    /// <summary>
    /// Walking up from a, the first object also above b, or b itself, is the deepest shared one.
    /// </summary>
    static GObject CommonAncestor(GObject a, GObject b)
    {
        for (var x = a; x != null; x = x.parent)
            for (var y = b; y != null; y = y.parent)
                if (x == y) return x;
        return null;
    }
}
