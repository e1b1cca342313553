/*
 * Gives scripts the toolkit calls needed to add a bundle's packages, create an object from one,
 * place it under a parent and change what it shows. Register describes each class to the binder
 * through lambdas, and a member given only a getter has no write path here.
 */
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Ui;

namespace Tinderloft;

/// The part of the user-interface toolkit that scripts use to show a screen from a package, in the
/// module "Ui". Click handlers go through LuaBehaviour.AddClick.
[LuaBinding]
static class UiBinding
{
    static void Register(LuaBinder b)
    {
        // AddPackages returns a count, not the packages: a null bundle gives 0, and a package that
        // AddPackage returns as null is not counted, so three assets with one such result give 2.
        b.Class<UIPackage>("Ui")
            .Function("AddPackages", (ContentBundle bundle) => ResourceManager.AddUIPackages(bundle).Length)
            .Function("CreateObject", (string pkg, string res) => UIPackage.CreateObject(pkg, res));

        b.Class<GObject>("Ui")
            .Field("name", o => o.name)
            .Field("x", o => o.x, (o, v) => o.x = v)
            .Field("y", o => o.y, (o, v) => o.y = v)
            .Field("width", o => o.width)
            .Field("height", o => o.height)
            .Field("visible", o => o.visible, (o, v) => o.visible = v)
            .Field("touchable", o => o.touchable, (o, v) => o.touchable = v)
            .Field("text", o => o.text, (o, v) => o.text = v)
            .Method("Dispose", o => o.Dispose());

        b.Class<GComponent>("Ui")
            .Method("GetChild", (GComponent c, string name) => c.GetChild(name))
            .Method("GetController", (GComponent c, string name) => c.GetController(name))
            .Method("AddChild", (GComponent c, GObject child) => c.AddChild(child));

        b.Class<GButton>("Ui")
            .Field("selected", o => o.selected, (o, v) => o.selected = v)
            .Field("title", o => o.title, (o, v) => o.title = v);

        b.Class<Ui.Controller>("Ui")
            .Field("selectedIndex", c => c.selectedIndex, (c, v) => c.selectedIndex = v);

        // The lambda puts off reading GRoot.inst, so registering does not itself touch the root.
        b.Class<GRoot>("Ui")
            .Property("inst", () => GRoot.inst)
            .Method("HitTestScreen", (GRoot r, Vector2 screen) => r.HitTestScreen(screen));
    }
}
