/*
 * Compares the order of recorded draw calls with an independent sort after random edits to
 * renderers and groups. Add gives each renderer an id equal to its index in the list and stores it
 * in the tint, from which IdOf reads it back. Change makes one random edit, FullSort computes the
 * expected ids, and Frame then draws. A second test puts a throwing renderer in the middle of the
 * order.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests;

/// The draw order is kept between frames and only changed renderers move; it must always equal a
/// full sort of the drawn renderers by (group order or own order, order within the group, creation).
public class DrawOrderTests : EngineFixture
{
    readonly Texture2D texture;
    /// <summary>
    /// Entries are not removed when a renderer is destroyed, so an index stays a stable id and also
    /// gives creation order.
    /// </summary>
    readonly List<SpriteRenderer> all = new();
    readonly List<SortingGroup> groups = new();
    /// <summary>
    /// The fixed seed repeats the same edits on each run, so a failure can be reproduced.
    /// </summary>
    readonly Random random = new(20261227);

    public DrawOrderTests()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = Backend.ScreenHeight / 2;
        var img = new Image(1, 1);
        img.Fill(Color.White);
        texture = new Texture2D(img, "px");
    }

    SpriteRenderer Add()
    {
        var go = new GameObject("s" + all.Count);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.FromTexture(texture);
        r.SortingOrder = random.Next(-5, 6);
        // The tint names the renderer in the recorded draw calls.
        int id = all.Count;
        // Red holds the low byte and green the high byte: id 300 becomes 44 and 1, read back as 44
        // + 256. At most 300 + 400 x 5 = 2300 ids are made, well within two bytes.
        r.Color = new Color((byte)(id & 0xFF), (byte)(id >> 8), 7, 255);
        all.Add(r);
        return r;
    }

    static int IdOf(DrawCall c) => c.Tint.R | c.Tint.G << 8;

    // Written out on its own so the test does not share the engine's code.
    static long KeyOf(SpriteRenderer r)
    {
        // The high half holds the group's order, or the renderer's own when it has no group.
        // Adding int.MinValue makes signed orders compare correctly as unsigned: -5 gives
        // 0x7FFFFFFB, 0 gives 0x80000000. An ungrouped renderer thus ties with a group member of
        // order 0, and the id decides.
        var g = r.GameObject.GetComponentInParent<SortingGroup>();
        return g == null ? ((long)r.SortingOrder << 32) | 0x80000000L : ((long)g.SortingOrder << 32) | (uint)(r.SortingOrder + int.MinValue);
    }

    int[] FullSort() => all
        .Select((r, id) => (r, id))
        .Where(x => x.r && x.r.Enabled && x.r.GameObject.ActiveInHierarchy)
        .OrderBy(x => KeyOf(x.r)).ThenBy(x => x.id)
        .Select(x => x.id).ToArray();

    void Change()
    {
        var live = all.Where(r => r).ToList();
        var r = live[random.Next(live.Count)];
        switch (random.Next(9))
        {
            case 0: r.SortingOrder = random.Next(-5, 6); break;
            case 1: Add(); break;
            case 2: EngineObject.Destroy(r.GameObject); break;
            case 3: r.Enabled = !r.Enabled; break;
            case 4: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
            case 5:
                var g = new GameObject("g").AddComponent<SortingGroup>();
                g.SortingOrder = random.Next(-3, 4);
                groups.Add(g);
                break;
            case 6:
                var live2 = groups.Where(x => x).ToList();
                if (live2.Count > 0) r.Transform.SetParent(live2[random.Next(live2.Count)].Transform);
                else r.Transform.SetParent(null);
                break;
            case 7:
                // The break stops after the first live group; changing its order has to move all
                // its members, though none of them was touched.
                foreach (var x in groups.Where(x => x)) { x.SortingOrder = random.Next(-3, 4); break; }
                break;
            case 8:
                var doomed = groups.FirstOrDefault(x => x);
                // Destroys only the component, so the children keep their parent but go back to
                // sorting by their own order.
                if (doomed != null) EngineObject.Destroy(doomed);
                break;
        }
    }

    [Fact]
    public void The_kept_order_equals_a_full_sort_after_random_changes_every_frame()
    {
        for (int i = 0; i < 300; i++) Add();
        Frame();
        for (int frame = 0; frame < 400; frame++)
        {
            int changes = random.Next(0, 6);
            for (int c = 0; c < changes; c++) Change();
            // Destruction takes effect at the end of the frame, so the frame still draws what it removes.
            var want = FullSort();
            Frame();
            Assert.Equal(want, Backend.DrawCalls.Select(IdOf).ToArray());
        }
    }

    sealed class Throwing : Renderer
    {
        public override void Render(RenderContext context) => throw new System.InvalidOperationException("broken");
    }

    [Fact]
    public void A_renderer_that_throws_is_logged_and_the_others_still_draw_in_order()
    {
        var logged = new List<string>();
        System.Action<string, string, LogLevel> hook = (m, _, l) => { if (l >= LogLevel.Error) logged.Add(m); };
        Log.MessageLogged += hook;
        try
        {
            for (int i = 0; i < 5; i++) Add().SortingOrder = i;
            var bad = new GameObject("bad").AddComponent<Throwing>();
            bad.SortingOrder = 2;
            for (int i = 0; i < 5; i++) Add().SortingOrder = i;
            // The throwing renderer is not in the list, so it is not expected: ids 0, 5, 1, 6, 2,
            // 7, 3, 8, 4, 9, with the failure falling between 2 and 7.
            var want = FullSort();
            Frame();
            Assert.Equal(want, Backend.DrawCalls.Select(IdOf).ToArray());
            Assert.Contains(logged, m => m.Contains("Render of bad failed"));
        }
        finally { Log.MessageLogged -= hook; }
    }
}
