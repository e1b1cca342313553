/*
 * Holds a UI package as JSON source text, the kind of input UiFixture.Add compiles and loads. The
 * Update component is built from the others, which its children name in src: ProgressBar, Button,
 * CheckBox and Inner. Two controllers drive its state, update for progress or sign-in and language
 * for zh or en, and the gears on enterGame refer to them by name, so renaming a controller or
 * reordering its pages means changing the gears as well.
 */
namespace Tinderloft.Ui.Tests;

/// Package sources shared by the tests: a screen in the shape the update screen uses.
static class TestPackages
{
    /// <summary>
    /// Display gears name pages in two ways: Button's pressed graph lists page names, while
    /// enterGame uses index 1, which is signin. The buttons confirm and enterGame share the
    /// position (468, 300), centred because (1136 − 200) / 2 = 468; confirm belongs to
    /// confirmGroup, which starts hidden, and enterGame is tied to the signin page. The only image,
    /// dot, needs its bytes from the files callback given to the compiler. In this raw string each
    /// non-blank line must begin with the whitespace that precedes the closing quotes, or it does
    /// not compile.
    /// </summary>
    public const string Screen = """
    {
      "name": "testPackage",
      "images": { "dot": "dot.png" },
      "components": {
        "Button": {
          "extension": "button",
          "size": [200, 60],
          "controllers": [ { "name": "button", "pages": ["up", "down", "over", "selectedOver"] } ],
          "children": [
            { "type": "graph", "name": "bg", "size": [200, 60], "fill": "#2060C0", "relations": "width,height" },
            { "type": "graph", "name": "pressed", "size": [200, 60], "fill": "#103060",
              "gears": { "display": { "controller": "button", "pages": ["down", "selectedOver"] } } },
            { "type": "text", "name": "title", "size": [200, 60], "align": "center", "valign": "middle", "color": "#FFFFFF", "text": "OK" }
          ]
        },
        "CheckBox": {
          "extension": "button", "mode": "check", "size": [40, 40],
          "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [ { "type": "graph", "name": "box", "size": [40, 40], "fill": "#FFFFFF" } ]
        },
        "ProgressBar": {
          "extension": "progressBar",
          "size": [400, 30],
          "children": [
            { "type": "graph", "name": "bg", "size": [400, 30], "fill": "#404040" },
            { "type": "graph", "name": "bar", "size": [400, 30], "fill": "#30C030" },
            { "type": "text", "name": "title", "size": [400, 30], "align": "center", "color": "#FFFFFF" }
          ]
        },
        "Inner": {
          "size": [100, 50],
          "children": [ { "type": "text", "name": "content", "text": "inner text" } ]
        },
        "Update": {
          "size": [1136, 640],
          "controllers": [
            { "name": "update", "pages": ["progress", "signin"] },
            { "name": "language", "pages": ["zh", "en"] }
          ],
          "children": [
            { "type": "graph", "name": "background", "size": [1136, 640], "fill": "#000000", "relations": "width,height" },
            { "type": "component", "name": "progress", "src": "ProgressBar", "xy": [368, 500], "value": 25, "max": 100 },
            { "type": "text", "name": "info", "xy": [368, 460], "size": [400, 30], "text": "[color=#DD0707]正在更新[/color] 50%", "fontSize": 24, "color": "#FFFFFF" },
            { "type": "image", "name": "rabbit", "src": "dot", "xy": [368, 440], "size": [16, 16] },
            { "type": "group", "name": "confirmGroup", "visible": false },
            { "type": "text", "name": "text", "xy": [300, 200], "size": [500, 60], "group": "confirmGroup" },
            { "type": "component", "name": "confirm", "src": "Button", "xy": [468, 300], "group": "confirmGroup", "title": "确定" },
            { "type": "component", "name": "enterGame", "src": "Button", "xy": [468, 300], "title": "进入游戏",
              "gears": { "display": { "controller": "update", "pages": [1] },
                         "text": { "controller": "language", "values": { "en": "Enter" } } } },
            { "type": "component", "name": "checkBox", "src": "CheckBox", "xy": [10, 10] },
            { "type": "component", "name": "content", "src": "Inner", "xy": [600, 10] },
            { "type": "loader", "name": "picture", "xy": [900, 20], "size": [100, 100], "url": "" }
          ]
        }
      }
    }
    """;
}
