/*
 * Checks the hit flash of a sprite and the pulsing radius of a light, frame by frame. A flash runs
 * as a routine held in flashRoutine, which is null when none is running; RunFlash steps frames
 * until that happens. The sound manager is set up for each test because the final hit plays a
 * sound through it.
 */
using System.Collections.Generic;
using Tinderloft.Behaviours;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

public class FlashAndLightTests : ManagerFixture
{
    readonly SoundManager sound;

    public FlashAndLightTests()
    {
        ManagerObject.AddComponent<AudioSource>();
        ManagerObject.AddComponent<AudioSource>();
        sound = AddManager<SoundManager>(ManagerName.Sound);
    }

    static SpriteRenderer Sprite(GameObject go)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Engine.Sprite.FromTexture(new Texture2D(new Image(4, 4)));
        return r;
    }

    // Steps until the running flash is over; true when the sprite was white at some frame of it.
    bool RunFlash(SimpleFlash f, SpriteRenderer r)
    {
        // Read before any frame is stepped, so Flash itself must already have set the white
        // material. A missing material or solid colour counts as not white.
        bool white = r.Material?.Solid is Color c && c.Equals(Color.White);
        // 20 frames of 0.02 s make 0.4 s, far above the flash duration of 0.05 s, so a routine
        // that never ends fails the next line instead of hanging.
        for (int i = 0; i < 20 && f.flashRoutine != null; i++) Frame(0.02);
        Assert.Null(f.flashRoutine);
        Assert.Same(Material.SpriteDefault, r.Material);
        return white;
    }

    [Fact]
    public void Ten_flashes_then_the_next_hit_removes_the_object_with_the_die_sound()
    {
        var go = new GameObject("Rock");
        var r = Sprite(go);
        var f = go.AddComponent<SimpleFlash>();
        Frame();
        for (int i = 0; i < 10; i++)
        {
            f.Flash();
            Assert.Equal(0.05f, f.duration);
            Assert.True(RunFlash(f, r));
            // The count starts at 10 and falls by one per flash: 9 after the first, 0 after the
            // tenth.
            Assert.Equal(9 - i, f.flashCount);
        }
        Assert.Equal(0, f.flashCount);
        f.Flash();
        Frame();
        // A destroyed engine object converts to false. The sound is still playing below because
        // its source sits on the manager object and not on the rock.
        Assert.False(go);
        Assert.Equal("die", sound.soundEffect.Clip.Name);
        Assert.True(sound.soundEffect.IsPlaying);
    }

    [Fact]
    public void Hits_during_a_flash_neither_flash_nor_count()
    {
        var go = new GameObject("Rock");
        var r = Sprite(go);
        var f = go.AddComponent<SimpleFlash>();
        Frame();
        f.Flash();
        // One hit follows at once and one after 0.01 s, both within the 0.05 s flash. Neither may
        // replace this routine, and the count drops only from 10 to 9.
        var running = f.flashRoutine;
        f.Flash();
        Frame(0.01);
        f.Flash();
        Assert.Same(running, f.flashRoutine);
        Assert.True(f.isFlash);
        RunFlash(f, r);
        Assert.Equal(9, f.flashCount);
    }

    [Fact]
    public void Without_a_renderer_hits_share_one_waiting_flash_that_runs_once_a_renderer_comes()
    {
        var go = new GameObject("Bare");
        var f = go.AddComponent<SimpleFlash>();
        Frame();
        f.Flash();
        var waiting = f.flashRoutine;
        // The routine waits for a renderer without using up a flash, so six hits leave the count
        // at 10. Once the sprite is there, the single waiting flash takes it to 9.
        for (int i = 0; i < 5; i++) { f.Flash(); Frame(); }
        Assert.Same(waiting, f.flashRoutine);
        Assert.Equal(10, f.flashCount);
        Sprite(go);
        Frame();
        Assert.True(f.isFlash);
        Assert.Equal(9, f.flashCount);
    }

    /// <summary>
    /// Each frame covers frame time times speed of the remaining way. In the first row that is
    /// half: 2, 4, 5, 5.5 towards 6, then back to 3.75 and so on, turning before the end is quite
    /// reached. In the second row 0.2 * 10 = 2 is limited to the whole way, and each end is held
    /// for one more frame. A frame of no length moves nothing.
    /// </summary>
    public static IEnumerable<object[]> Pulses => new[]
    {
        // frame time, speed, outer radius after each frame (start 2, inner radius 6)
        new object[] { 0.05, 10f, new[] { 4f, 5f, 5.5f, 3.75f, 2.875f, 2.4375f, 4.21875f } },
        new object[] { 0.2, 10f, new[] { 6f, 6f, 2f, 2f, 6f } },
        new object[] { 0.0, 10f, new[] { 2f, 2f } },
    };

    [Theory]
    [MemberData(nameof(Pulses))]
    public void The_light_eases_out_to_the_inner_radius_and_back(double frame, float speed, float[] radii)
    {
        var go = new GameObject("Lamp");
        var light = go.AddComponent<Light2D>();
        light.PointLightOuterRadius = 2;
        var pulse = go.AddComponent<pointLightSlash>();
        pulse.innerRadius = 6;
        pulse.speed = speed;
        foreach (var r in radii)
        {
            Frame(frame);
            Assert.Equal(r, light.PointLightOuterRadius, 4);
        }
        // The starting radius is remembered apart from the light's changing one, as it is the
        // lower end of the pulse.
        Assert.Equal(2f, pulse.orginRadius);
    }
}
