/*
 * Builds an isometric scene from generated images and lets a small driver component run the sort
 * over it. Build paints one sprite per kind and Place puts copies on grid cells, giving each a
 * drawn position and, separately, a map position for sorting. Driver then requests the depth sort,
 * calls the manager every frame, and places the roles once two frames have passed. The image
 * sizes, the pivots and the cell spacing in Place depend on one another, so a change to one
 * constant has to be checked against all three.
 */
using System.Collections;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.App;

/// A visual check of depth sorting: ground tiles, blocks on two floors and characters among them,
/// all from generated textures. The depth sort runs in the first frame, the role placement in the
/// third; nearer blocks must cover farther ones.
public static class SortDemo
{
    const int FloorRise = 14; // scene units from one floor's top to the next
    /// <summary>
    /// Width and height of a cell's diamond in pixels. Place steps by half of each, 12 across and 6
    /// up, so neighbouring diamonds meet edge to edge.
    /// </summary>
    const int Cube = 24, Top = 12;

    public static Component Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 95;
        cam.Background = new Color(28, 30, 38);
        cam.Transform.Position = new Vector3(0, 58, 0);

        var manager = new GameObject("GameManager").AddComponent<CoverSortManager>();
        var tile = Sprite(TileImage(new Color(70, 130, 80)), Top / 2f / Top);
        // The pivot is 6 / 26 of the height down from the image's top row, the centre of the top
        // face. A block is therefore positioned by its top, and a lift of 14 leaves its base on
        // the ground.
        var low = Sprite(CubeImage(new Color(196, 150, 96)), Top / 2f / (Top + FloorRise));
        var high = Sprite(CubeImage(new Color(110, 150, 200)), Top / 2f / (Top + FloorRise));
        var role = Sprite(RoleImage(new Color(220, 60, 60)), 1f);

        for (int x = 1; x <= 8; x++)
        for (int y = 1; y <= 8; y++)
            Place(tile, SortSprite.Tile, x, y, 0, 0, 0);

        var lows = new HashSet<(int, int)>();
        int[,] lowCells = { { 2, 5 }, { 3, 5 }, { 4, 5 }, { 5, 5 }, { 5, 4 }, { 5, 3 }, { 2, 2 }, { 3, 2 }, { 6, 7 }, { 7, 7 }, { 7, 6 }, { 1, 7 } };
        for (int i = 0; i < lowCells.GetLength(0); i++)
        {
            Place(low, SortSprite.Block, lowCells[i, 0], lowCells[i, 1], 1, 0, FloorRise);
            lows.Add((lowCells[i, 0], lowCells[i, 1]));
        }
        // Each of these cells also appears in lowCells, so every high block rests on a low one.
        int[,] highCells = { { 3, 5 }, { 4, 5 }, { 5, 4 }, { 7, 7 } };
        for (int i = 0; i < highCells.GetLength(0); i++)
            Place(high, SortSprite.Block, highCells[i, 0], highCells[i, 1], 2, 0, 2 * FloorRise);

        // Characters: behind a wall, in front of it, between blocks, and one on top of a block.
        Place(role, SortSprite.Role, 4, 6, 1, 0, 0);
        Place(role, SortSprite.Role, 3, 4, 1, 0, 0);
        Place(role, SortSprite.Role, 6, 6, 1, 0, 0);
        Place(role, SortSprite.Role, 2, 3, 1, 0, 0);
        // Cell (2, 5) has a low block and no high one, so this role is lifted by one floor to
        // stand on it.
        Place(role, SortSprite.Role, 2, 5, 2, 0, FloorRise);

        var driver = new GameObject("SortDriver").AddComponent<Driver>();
        // Must be set before the driver's first Start or Update, as both use it without a null
        // check.
        driver.manager = manager;
        return driver;
    }

    /// Stands in for the scripts: asks for a depth sort once, places the roles two frames later.
    sealed class Driver : Component
    {
        public CoverSortManager manager;

        protected override void Start() => StartTask(Run());

        protected override void Update() => manager.sortAllSprite();

        IEnumerator Run()
        {
            manager.needSort();
            yield return null;
            yield return null;
            // The loop below waits for the static Sorting flag to clear, so the logged frame is
            // the one in which the placement was seen to be finished.
            manager.sortRole(null);
            while (CoverSortManager.Sorting) yield return null;
            Log.Info("SortDemo: roles placed in frame " + Runtime.Current.Time.FrameCount);
        }
    }

    /// <summary>
    /// The lift moves only the drawn object, while z goes to the sorter, so callers must keep them
    /// in step. Blocks use 14 times z; roles stand on the floor beneath and use 14 times (z - 1).
    /// </summary>
    static void Place(Sprite sprite, int type, int x, int y, int z, int zIndex, float lift)
    {
        var go = new GameObject($"{type}:{x},{y},{z}");
        // The cell (row, col) stands at (12 (row - col), 6 (row + col) - 12); floors lift it.
        go.Transform.Position = new Vector3(12 * (x - y), 6 * (x + y) - 12 + lift, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        var s = new SortSprite(r) { name = go.Name };
        s.init(type, 1, 1, zIndex, 0);
        s.setMapPosition(x, y, z);
    }

    /// <summary>
    /// The final 1 makes one image pixel one scene unit, which the pixel-based offsets in Place
    /// rely on.
    /// </summary>
    static Sprite Sprite(Image image, float pivotY) =>
        new(new Texture2D(image), new RectF(0, 0, image.Width, image.Height), new Vector2(0.5f, pivotY), 1);

    static Color Shade(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>
    /// Adds the distances from the centre as shares of the half width 12 and half height 6. Around
    /// (12, 6), the point (18, 6) gives 0.5 and is inside; (20.5, 2.5) gives about 1.29 and is
    /// outside.
    /// </summary>
    static bool InDiamond(float px, float py, float cx, float cy) =>
        System.Math.Abs(px - cx) / (Cube / 2f) + System.Math.Abs(py - cy) / (Top / 2f) <= 1f;

    static Image TileImage(Color c)
    {
        var img = new Image(Cube, Top);
        for (int py = 0; py < Top; py++)
        for (int px = 0; px < Cube; px++)
        {
            float fx = px + 0.5f, fy = py + 0.5f;
            if (!InDiamond(fx, fy, Cube / 2f, Top / 2f)) continue;
            // A pixel counts as outline when a point 1.5 pixels to its left or right falls outside
            // the diamond.
            bool edge = !InDiamond(fx, fy, Cube / 2f, Top / 2f + 0f) || !InDiamond(fx + 1.5f, fy, Cube / 2f, Top / 2f) || !InDiamond(fx - 1.5f, fy, Cube / 2f, Top / 2f);
            img.SetPixel(px, py, edge ? Shade(c, 0.6f) : c);
        }
        return img;
    }

    /// A cube: the top diamond and two side faces one floor high, outlined.
    static Image CubeImage(Color c)
    {
        int h = Top + FloorRise;
        var img = new Image(Cube, h);
        for (int py = 0; py < h; py++)
        for (int px = 0; px < Cube; px++)
        {
            float fx = px + 0.5f, fy = py + 0.5f;
            // Stays null for pixels outside the cube's outline, which are then never written.
            Color? col = null;
            if (InDiamond(fx, fy, Cube / 2f, Top / 2f))
            {
                bool edge = !InDiamond(fx + 1.2f, fy, Cube / 2f, Top / 2f) || !InDiamond(fx - 1.2f, fy, Cube / 2f, Top / 2f);
                col = edge ? Shade(c, 0.45f) : c;
            }
            else if (fx < Cube / 2f)
            {
                // Follows the diamond's lower left edge, from 6 at the left side down to 12 in the
                // middle. Each column is 14 pixels tall from there, so the deepest ends at 26, the
                // image height.
                float edgeTop = Top / 2f + fx * 0.5f;
                if (fy >= edgeTop && fy < edgeTop + FloorRise)
                    col = fx < 1.2f || fy > edgeTop + FloorRise - 1.2f || fx > Cube / 2f - 0.8f ? Shade(c, 0.35f) : Shade(c, 0.75f);
            }
            else
            {
                // The mirrored edge, rising from 12 in the middle to 6 at the right side; this
                // face is shaded darker than the left one.
                float edgeTop = Top - (fx - Cube / 2f) * 0.5f;
                if (fy >= edgeTop && fy < edgeTop + FloorRise)
                    col = fx > Cube - 1.2f || fy > edgeTop + FloorRise - 1.2f ? Shade(c, 0.3f) : Shade(c, 0.55f);
            }
            if (col != null) img.SetPixel(px, py, col.Value);
        }
        return img;
    }

    /// A small figure standing on its feet (the pivot).
    static Image RoleImage(Color shirt)
    {
        var img = new Image(10, 22);
        var skin = new Color(240, 200, 160);
        var dark = new Color(40, 40, 60);
        for (int py = 0; py < 22; py++)
        for (int px = 0; px < 10; px++)
        {
            // The head is a disc over columns 2 to 7 and rows 1 to 6. Body and legs follow below,
            // and the legs reach the last row, where the role's pivot of 1 lies.
            float dx = px - 4.5f, dy = py - 3.5f;
            if (dx * dx + dy * dy <= 10f) img.SetPixel(px, py, skin);
            else if (py >= 7 && py < 15 && px >= 1 && px <= 8) img.SetPixel(px, py, shirt);
            else if (py >= 15 && (px == 2 || px == 3 || px == 6 || px == 7)) img.SetPixel(px, py, dark);
        }
        return img;
    }
}
