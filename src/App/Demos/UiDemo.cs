using System.IO;
using Tinderloft.Engine;
using Tinderloft.Ui;

namespace Tinderloft.App;

/// The toolkit's test screen (--demo ui): a package with a picture loader, a coloured Chinese
/// text, a progress bar and a button that advances the bar. At start the package is compiled from
/// its source and packed with the picture into a content bundle file; the screen then takes the
/// package out of that bundle, and the loader's external hook takes the picture out of it.
public static class UiDemo
{
    public const string PackageSource = """
    {
      "name": "uiDemo",
      "components": {
        "Button": {
          "extension": "button",
          "size": [200, 64],
          "controllers": [ { "name": "button", "pages": ["up", "down", "over"] } ],
          "children": [
            { "type": "graph", "name": "bg", "size": [200, 64], "fill": "#2060C0", "line": "#FFFFFF", "lineSize": 2, "relations": "width,height" },
            { "type": "graph", "name": "hover", "xy": [2, 2], "size": [196, 60], "fill": "#3070D0",
              "gears": { "display": { "controller": "button", "pages": ["over"] } } },
            { "type": "graph", "name": "pressed", "xy": [2, 2], "size": [196, 60], "fill": "#103060",
              "gears": { "display": { "controller": "button", "pages": ["down"] } } },
            { "type": "text", "name": "title", "size": [200, 64], "align": "center", "valign": "middle", "fontSize": 30, "color": "#FFFFFF" }
          ]
        },
        "ProgressBar": {
          "extension": "progressBar",
          "size": [600, 36],
          "children": [
            { "type": "graph", "name": "bg", "size": [600, 36], "fill": "#404040" },
            { "type": "graph", "name": "bar", "size": [600, 36], "fill": "#30C030" }
          ]
        },
        "Demo": {
          "size": [1136, 640],
          "children": [
            { "type": "graph", "name": "background", "size": [1136, 640], "fill": "#1E2A38", "relations": "width,height" },
            { "type": "loader", "name": "picture", "xy": [468, 60], "size": [200, 200], "fill": "scale", "relations": "center",
              "url": "bundle://ui_demo/picture" },
            { "type": "text", "name": "info", "xy": [268, 300], "size": [600, 60], "align": "center", "valign": "middle",
              "fontSize": 40, "color": "#FFFFFF", "text": "[color=#DD0707]正在更新[/color] 50%", "relations": "center" },
            { "type": "component", "name": "progress", "src": "ProgressBar", "xy": [268, 400], "value": 50, "max": 100, "relations": "center" },
            { "type": "component", "name": "confirm", "src": "Button", "xy": [468, 490], "title": "确定 OK", "relations": "center" }
          ]
        }
      }
    }
    """;

    /// The cameras of the first scene and the demo screen; returns the component that runs tasks.
    public static Component Build()
    {
        StageCamera.CreateStacked();

        UIConfig.defaultFont = "ui";
        UIObjectFactory.SetLoaderExtension(typeof(BundleLoader));
        GRoot.inst.SetContentScaleFactor(1136, 640, ScreenMatchMode.MatchWidthOrHeight);
        var bundle = ContentBundle.Open(WriteBundle());
        var pkg = UIPackage.AddPackage(bundle.LoadAsset<UiPackageAsset>("uiDemo").Bytes, "ui_demo/uiDemo");
        var ui = pkg.CreateObject("Demo").asCom;
        ui.MakeFullScreen();
        GRoot.inst.AddChild(ui);

        var bar = ui.GetChild("progress").asProgress;
        var info = ui.GetChild("info");
        ui.GetChild("confirm").onClick.Add(() =>
        {
            bar.value = bar.value >= bar.max ? 0 : bar.value + 10;
            info.text = $"[color=#DD0707]正在更新[/color] {bar.value}%";
            Log.Info("UI demo: progress " + bar.value);
        });
        return new GameObject("UiDemo").AddComponent<Holder>();
    }

    /// The bundle "ui_demo.unity3d" in the persistent data folder: the compiled package and a picture
    /// of four coloured quarters.
    static string WriteBundle()
    {
        var img = new Image(128, 128);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                img.SetPixel(x, y, (x < 64, y < 64) switch
                {
                    (true, true) => new Color(30, 144, 255),
                    (false, true) => new Color(255, 200, 0),
                    (true, false) => new Color(0, 200, 120),
                    _ => new Color(240, 240, 240),
                });
        var writer = new BundleWriter("ui_demo.unity3d");
        writer.AddUiPackage("uiDemo", UIPackageCompiler.Compile(PackageSource, _ => null), "uiDemo.uipkg");
        writer.AddTexture("picture", img.EncodePng(), null, "picture.png");
        var path = Path.Combine(Runtime.Current.Platform.PersistentDataFolder, "ui_demo.unity3d");
        writer.Save(path);
        return path;
    }

    /// Resolves "bundle://bundle/asset" to a texture of a loaded bundle.
    public sealed class BundleLoader : GLoader
    {
        protected override void LoadExternal()
        {
            const string scheme = "bundle://";
            var parts = url.StartsWith(scheme) ? url.Substring(scheme.Length).Split('/') : null;
            if (parts == null || parts.Length != 2) { base.LoadExternal(); return; }
            var tex = ContentBundle.FindLoaded(parts[0])?.LoadAsset<Texture2D>(parts[1]);
            if (tex != null) onExternalLoadSuccess(tex);
            else onExternalLoadFailed();
        }
    }

    sealed class Holder : Component { }
}
