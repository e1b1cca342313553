using Tinderloft.Engine;
using Tinderloft.Ui;

namespace Tinderloft;

/// The message in the window when the game cannot start (its update screen's files are damaged,
/// its scripts cannot be started): why, and one button that ends the game. Its package is built
/// here, so it shows when no content can be read.
public static class StartFailureNotice
{
    public const string PackageName = "startFailure";
    public const string DamagedFiles = "游戏文件已损坏，请重新安装游戏。\nThe game's files are damaged. Please reinstall the game.";
    public const string CannotStart = "游戏无法启动。\nThe game cannot start.";

    const string Source = """
    {
      "name": "startFailure",
      "components": {
        "Button": {
          "extension": "button",
          "size": [240, 64],
          "controllers": [ { "name": "button", "pages": ["up", "down", "over"] } ],
          "children": [
            { "type": "graph", "name": "bg", "size": [240, 64], "fill": "#2060C0", "line": "#FFFFFF", "lineSize": 2, "relations": "width,height" },
            { "type": "graph", "name": "pressed", "xy": [2, 2], "size": [236, 60], "fill": "#103060",
              "gears": { "display": { "controller": "button", "pages": ["down"] } } },
            { "type": "text", "name": "title", "size": [240, 64], "align": "center", "valign": "middle", "fontSize": 28, "color": "#FFFFFF" }
          ]
        },
        "Notice": {
          "size": [760, 320],
          "children": [
            { "type": "graph", "name": "panel", "size": [760, 320], "fill": "#1E2A38", "line": "#FFFFFF", "lineSize": 2 },
            { "type": "text", "name": "message", "xy": [30, 30], "size": [700, 160], "align": "center", "valign": "middle",
              "fontSize": 30, "color": "#FFFFFF" },
            { "type": "component", "name": "close", "src": "Button", "xy": [260, 220], "title": "关闭 Close" }
          ]
        }
      }
    }
    """;

    /// Shows the message over everything; the button quits.
    public static GComponent Show(string message)
    {
        var pkg = UIPackage.GetByName(PackageName) ?? UIPackage.AddPackage(UIPackageCompiler.Compile(Source, _ => null), PackageName);
        var view = pkg.CreateObject("Notice").asCom;
        view.name = PackageName;
        view.SetXY((GRoot.inst.width - view.width) / 2, (GRoot.inst.height - view.height) / 2);
        view.GetChild("message").text = message;
        view.GetChild("close").onClick.Add(() => Runtime.Current.Quit());
        GRoot.inst.AddChild(view);
        return view;
    }
}
