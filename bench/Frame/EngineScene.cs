/*
 * Builds the sprite scene out of engine objects, so that stepping the engine does the work under
 * measurement. Build creates the camera, the shared textures and one object per sprite from a
 * FrameScene, and hands its arrays to a Mover. On each update the Mover advances the FrameScene
 * and copies only the changed sprites into the engine.
 */
using Tinderloft.Engine;

namespace Tinderloft.Bench.Frame;

/// The benchmark's scene built of scene objects: a sprite renderer per sprite, one orthographic
/// camera, and a component that applies the frame's moves.
public sealed class EngineScene
{
    public sealed class Mover : Component
    {
        public FrameScene Scene;
        /// <summary>
        /// Both arrays share the FrameScene's sprite index, so entry i must belong to sprite i.
        /// </summary>
        public Transform[] Transforms;
        public SpriteRenderer[] Renderers;
        int frame;

        protected override void Update()
        {
            // Comes first, as it fills MovedIndex and MovedCount for the loop.
            Scene.Move(frame++);
            for (int k = 0; k < Scene.MovedCount; k++)
            {
                int i = Scene.MovedIndex[k];
                Transforms[i].LocalPosition = new Vector3(Scene.X[i], Scene.Y[i], 0);
                Renderers[i].SortingOrder = Scene.Order[i];
            }
        }
    }

    public static void Build(int count)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        // Half of 640 is 320, so the view is 640 units high, one unit per pixel at that height.
        cam.OrthographicSize = FrameScene.Height / 2f;
        cam.Background = new Color(20, 20, 30);
        var scene = new FrameScene(count);
        var sprites = new Sprite[FrameScene.Textures];
        for (int t = 0; t < sprites.Length; t++)
            sprites[t] = Sprite.FromTexture(new Texture2D(new Image(FrameScene.Size, FrameScene.Size, FrameScene.TexturePixels(t)), "t" + t));
        var mover = new GameObject("Mover").AddComponent<Mover>();
        // The arrays are filled by the loop below, so no frame may run before Build returns.
        mover.Scene = scene;
        mover.Transforms = new Transform[count];
        mover.Renderers = new SpriteRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("s");
            go.Transform.LocalPosition = new Vector3(scene.X[i], scene.Y[i], 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[FrameScene.TextureOf(i)];
            r.SortingOrder = scene.Order[i];
            mover.Transforms[i] = go.Transform;
            mover.Renderers[i] = r;
        }
    }
}
