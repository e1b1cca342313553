namespace Tinderloft.Ui;

/// A named set of siblings that are shown and hidden together; the members stay children of
/// their component and name the group they belong to.
public sealed class GGroup : GObject
{
    public GGroup() => touchable = false;

    internal override GObject HitTest(float px, float py) => null;
}
