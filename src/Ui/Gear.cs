using System.Collections.Generic;

namespace Tinderloft.Ui;

/// Ties a property of an object to the pages of a controller of its parent.
internal abstract class Gear
{
    public Controller controller;
    public abstract void Apply(GObject owner);
}

/// Shows the object only on the listed pages.
internal sealed class GearDisplay : Gear
{
    public int[] pages;

    public override void Apply(GObject owner)
    {
        int sel = controller.selectedIndex;
        bool on = false;
        foreach (var p in pages) if (p == sel) { on = true; break; }
        owner.gearVisible = on;
    }
}

/// Sets the object's text per page; pages without a value show the text it was built with.
internal sealed class GearText : Gear
{
    public Dictionary<int, string> values;
    public string defaultText;

    public override void Apply(GObject owner)
    {
        owner.text = values.TryGetValue(controller.selectedIndex, out var t) ? t : defaultText;
    }
}
