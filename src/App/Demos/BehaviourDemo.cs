using Tinderloft.Behaviours;
using Tinderloft.Engine;

namespace Tinderloft.App;

/// A visual check of the scene behaviours: a sprite hit four times a second flashes white, a
/// warm point light pulses, the frame-rate counter shows in red and a colour picker takes clicks.
public static class BehaviourDemo
{
    public const float PixelsPerUnit = 100;

    public static Component Build()
    {
        // The counter and the flashes run on wall time; the demo keeps the usual 60 frames a second.
        Runtime.Current.TargetFrameRate = 60;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 640 / (2 * PixelsPerUnit);
        cam.Background = new Color(20, 22, 30);
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);

        var target = new GameObject("Target");
        target.Transform.LocalPosition = new Vector3(-3.5f, 0.5f);
        var sprite = target.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(new Texture2D(Disc(64, new Color(60, 170, 90))), new RectF(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64);
        target.AddComponent<SimpleFlash>();
        var hitter = target.AddComponent<Hitter>();

        var lamp = new GameObject("Lamp");
        lamp.Transform.LocalPosition = new Vector3(-3.5f, -1.8f);
        var light = lamp.AddComponent<Light2D>();
        // The pulse turns back 1.2 short of innerRadius and 1.0 past the start radius, so the two
        // lie more than 2.2 apart: here it breathes between about 1.3 and 2.0 units, short of the sprite.
        light.PointLightOuterRadius = 0.4f;
        light.Color = new Color(255, 190, 110);
        var pulse = lamp.AddComponent<pointLightSlash>();
        pulse.innerRadius = 3.1f;
        pulse.speed = 2;

        new GameObject("Counter").AddComponent<FPS>();
        ColorPickerScene.Create(cam, new Vector3(2.5f, 0, 0), 5).SetNewColor(new ColorF(1, 0.5f, 0, 1));
        return hitter;
    }

    // A filled circle with a soft edge, so that the flash's white follows the sprite's outline.
    static Image Disc(int size, Color c)
    {
        var img = new Image(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float d = System.MathF.Sqrt(dx * dx + dy * dy);
            img.SetPixel(x, y, d <= r - 1 ? c : new Color(c.R, c.G, c.B, 0));
        }
        return img;
    }

    /// Hits its object's flash four times a second, without ever using up the flashes.
    sealed class Hitter : Component
    {
        protected override void Start() => InvokeRepeating(Hit, 0, 0.25f);

        void Hit()
        {
            var flash = GetComponent<SimpleFlash>();
            if (flash == null) return;
            if (flash.flashCount <= 1) flash.flashCount = 10;
            flash.Flash();
        }
    }
}
