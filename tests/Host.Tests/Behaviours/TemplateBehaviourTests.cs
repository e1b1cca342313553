/*
 * Builds a small object tree from a JSON template and checks what ends up in its components. The
 * component types are registered first, then the template is parsed, instantiated and run for one
 * frame. Two entries are wrong on purpose, an unknown component and an unknown field; each must
 * give one error line while the rest is still built.
 */
using System.Text;
using Tinderloft.Behaviours;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

public class TemplateBehaviourTests : HostFixture
{
    const string Json = """
    {
      "name": "Lamp",
      "components": [
        { "type": "Light2D", "PointLightOuterRadius": 2, "Color": "#FFCC88" },
        { "type": "pointLightSlash", "innerRadius": 5, "speed": 4 },
        { "type": "NoSuchThing" }
      ],
      "children": [
        { "name": "Body", "renderer": true, "components": [ { "type": "SimpleFlash", "flashCount": 3, "missing": 1 } ] },
        { "name": "Sensor", "components": [
            { "type": "BoxCollider2D", "Size": [2, 2], "IsTrigger": true },
            { "type": "Key", "binding": "Body", "time": 7 } ] }
      ]
    }
    """;

    [Fact]
    public void Template_components_get_their_fields_before_creation_and_bad_entries_are_logged_and_skipped()
    {
        // Registration makes the behaviour names in the template known, so it has to come before
        // the template is used.
        BehaviourTypes.Register();
        var t = ObjectTemplate.Parse(Encoding.UTF8.GetBytes(Json), "lamp", null);
        var lamp = t.Instantiate();
        Frame(0.05);
        var light = lamp.GetComponent<Light2D>();
        var pulse = lamp.GetComponent<pointLightSlash>();
        Assert.Equal(new Color(255, 204, 136), light.Color);
        Assert.Equal((2f, 5f, 4f), (pulse.orginRadius, pulse.innerRadius, pulse.speed));
        // One frame moves the light by 0.05 * 4 = 0.2 of the way from 2 to 5, which gives 2.6. The
        // origin radius of 2 shows that the light had its template value when the pulse read it.
        Assert.Equal(2.6f, light.PointLightOuterRadius, 4);

        var body = lamp.Transform.Find("Body").GameObject;
        // The creation step sets ten flashes whatever the template says.
        Assert.Equal(10, body.GetComponent<SimpleFlash>().flashCount);
        var sensor = lamp.Transform.Find("Sensor").GameObject;
        var key = sensor.GetComponent<Behaviours.Key>();
        // A text value for an object field is resolved by name, here to the sibling object. The
        // template's time of 7, however, is replaced by 1 when the key is created.
        Assert.Same(body, key.binding);
        Assert.Equal(1f, key.time);
        Assert.True(sensor.GetComponent<BoxCollider2D>().IsTrigger);
        Assert.Equal(new Vector2(2, 2), sensor.GetComponent<BoxCollider2D>().Size);

        Assert.Equal(1, CountLogs("template lamp: no component NoSuchThing", LogLevel.Error));
        Assert.Equal(1, CountLogs("template lamp: SimpleFlash.missing: no such field", LogLevel.Error));
    }
}
