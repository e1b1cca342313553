/*
 * Covers scene features beyond plain sprites: allocation-free drawing, built-in materials, 2D
 * physics and picking through the camera. Label and Counter are small components that supply a GUI
 * label and count trigger entries. Most tests place objects at known positions and work out the
 * expected hit or count by hand, stepping frames where the loop must notice a change. The
 * allocation test instead calls the draw methods directly.
 */
using System;
using System.Linq;

namespace Tinderloft.Engine.Tests;

/// Materials, lights, meshes, GUI labels and 2D colliders as the frame loop drives them.
public class SceneExtrasTests : EngineFixture
{
    sealed class Label : Component
    {
        protected internal override void OnGUI() => Gui.Label(new RectF(10, 10, 200, 50), "12.50FPS", new Color(255, 0, 0), 20);
    }

    sealed class Counter : Component, ITriggerEnter2D
    {
        public int Entries;
        public void OnTriggerEnter2D(BoxCollider2D other) => Entries++;
    }

    Camera MainCamera()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.IsMain = true;
        // Half the view's height in scene units: 6.4 units over a 640-pixel screen give 100 pixels
        // per unit.
        cam.OrthographicSize = 3.2f;
        return cam;
    }

    [Fact]
    public void Drawing_sprites_lights_meshes_and_labels_allocates_nothing_per_frame()
    {
        var cam = MainCamera();
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.FromTexture(new Texture2D(new Image(8, 8)));
        sprite.Material = BuiltInResources.LoadMaterial("material/whiteMat");
        var light = new GameObject("Light").AddComponent<Light2D>();
        light.PointLightOuterRadius = 1;
        var mesh = new GameObject("Mesh");
        mesh.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        mesh.AddComponent<MeshFilter>().Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0), new Vector3(1, 0), new Vector3(0, 1) },
            Colors = new[] { new ColorF(1, 0, 0), new ColorF(0, 1, 0), new ColorF(0, 0, 1) },
            Triangles = new[] { 0, 1, 2 },
        };
        var meshRenderer = mesh.AddComponent<MeshRenderer>();
        var label = new GameObject("Label").AddComponent<Label>();
        // Both boxes sit at the origin and overlap, so the measured physics steps handle a lasting
        // contact rather than an empty scene.
        new GameObject("A").AddComponent<BoxCollider2D>().IsTrigger = true;
        new GameObject("B").AddComponent<BoxCollider2D>();
        // One real frame lets the loop start the components before their methods are called
        // directly.
        Frame();
        Assert.Contains(Backend.DrawCalls, c => c.Blend == BlendMode.Additive);
        // Built once outside Draw, as a new context per pass would itself count as an allocation.
        var ctx = new RenderContext { Device = Backend.Graphics, Camera = cam, ScreenWidth = Backend.ScreenWidth, ScreenHeight = Backend.ScreenHeight };
        // The draw path alone: the frame loop's own input polling is not part of it.
        void Draw()
        {
            Backend.BeginFrame();
            Physics2D.Step();
            sprite.Render(ctx);
            light.Render(ctx);
            meshRenderer.Render(ctx);
            label.OnGUI();
        }
        // Warm past the first calls, which make the runtime's own one-time caches.
        for (int i = 0; i < 100; i++) Draw();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Draw();
        // Taken before the assertions, which may allocate on this thread too.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        // Sprite mask, light, one triangle and eight glyphs.
        Assert.Equal(1 + 1 + 1 + 8, Backend.DrawCalls.Count);
    }

    [Fact]
    public void The_white_material_draws_the_sprite_s_shape_in_white()
    {
        MainCamera();
        var img = new Image(2, 1);
        img.SetPixel(0, 0, new Color(10, 200, 30, 255));
        img.SetPixel(1, 0, new Color(10, 200, 30, 0));
        var white = BuiltInResources.LoadMaterial("material/whiteMat");
        var mask = white.Apply(new Texture2D(img)).Image;
        Assert.Equal(new Color(255, 255, 255, 255), mask.GetPixel(0, 0));
        // Only the colour is replaced; the transparent pixel keeps its zero alpha, and so the
        // shape survives.
        Assert.Equal(0, mask.GetPixel(1, 0).A);
        // An unknown material name gives null rather than an exception.
        Assert.Null(BuiltInResources.LoadMaterial("material/none"));
        Assert.Equal("die", BuiltInResources.LoadAudioClip("die").Name);
    }

    [Fact]
    public void Rays_hit_the_nearest_box_and_triggers_report_each_entry_once()
    {
        var near = new GameObject("Near");
        near.Transform.LocalPosition = new Vector3(3, 0);
        near.AddComponent<BoxCollider2D>();
        var far = new GameObject("Far");
        far.Transform.LocalPosition = new Vector3(6, 0);
        far.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var hit = Physics2D.Raycast(new Vector2(0, 0), new Vector2(1, 0));
        Assert.Same(near.GetComponent<BoxCollider2D>(), hit.Collider);
        // The default box is 1 unit wide, so its near face lies at 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, hit.Distance, 4);
        // A maximum length of 2 ends short of that face, and a zero direction below hits nothing.
        Assert.False(Physics2D.Raycast(new Vector2(0, 0), new Vector2(1, 0), 2).Hit);
        Assert.False(Physics2D.Raycast(new Vector2(0, 0), new Vector2(0, 0)).Hit);
        // At height 0.8 the ray passes over the near box, which reaches 0.5, and meets the far
        // one, which reaches 1.
        Assert.Same(far.GetComponent<BoxCollider2D>(), Physics2D.Raycast(new Vector2(0, 0.8f), new Vector2(1, 0)).Collider);

        var gate = near.AddComponent<Counter>();
        near.GetComponent<BoxCollider2D>().IsTrigger = true;
        var mover = new GameObject("Mover");
        mover.Transform.LocalPosition = new Vector3(-5, 0);
        mover.AddComponent<BoxCollider2D>();
        var moverCount = mover.AddComponent<Counter>();
        // Runs a step with the boxes apart, so that the first overlap counts as an entry.
        Frame();
        // The gate spans 2.5 to 3.5. The mover enters at 2.5, stays inside at 3 and 3.2, leaves at
        // -5 and enters again at 3: two entries, reported to both objects.
        foreach (var x in new[] { 2.5f, 3f, 3.2f, -5f, 3f })
        {
            mover.Transform.LocalPosition = new Vector3(x, 0);
            Frame();
        }
        Assert.Equal(2, gate.Entries);
        Assert.Equal(2, moverCount.Entries);
        EngineObject.DestroyImmediate(mover);
        Frame();
        // The mover last stood at x = 3, on this ray's path, so a collider left behind by
        // DestroyImmediate could be hit here.
        Assert.False(Physics2D.Raycast(new Vector2(-10, 0), new Vector2(1, 0)).Collider.GameObject == mover);
    }

    [Fact]
    public void The_screen_ray_meets_a_turned_plane_at_the_local_point_under_the_pointer()
    {
        var cam = MainCamera();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var obj = new GameObject("Plate");
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // 100 pixels per unit: pixel (668, 220) is the scene point (1, 1).
        var ray = cam.ScreenPointToRay(new Vector2(668, 220));
        var plane = new Plane(obj.Transform.Forward, obj.Transform.Position);
        Assert.True(plane.Raycast(ray, out float enter));
        // The camera sits at z = -10 and the plate at z = 0, hence a distance of 10.
        Assert.Equal(10f, enter, 4);
        var local = obj.Transform.InverseTransformPoint(ray.GetPoint(enter));
        // Relative to the plate the point is (0, 1); undoing the 90 degree turn gives (1, 0), and
        // dividing by the scale of 2 gives (0.5, 0).
        Assert.Equal(0.5f, local.X, 4);
        Assert.Equal(0f, local.Y, 4);
        Assert.Equal(new Vector3(0, 1, 0).Y, obj.Transform.Right.Y, 4);
    }
}
