/*
 * Covers several small components: a key that fades after a miss, a laser that logs what it hits,
 * a collider marker and a trigger that calls a Lua function. Box builds the collider objects, and
 * the tests move them or step frames and then look at the object, its colour or the log.
 */
using System.Collections.Generic;
using Tinderloft.Behaviours;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests;

public class SmallBehaviourTests : HostFixture
{
    static GameObject Box(string name, float x, float y, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(x, y);
        go.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// With 0.25 s frames the time reaches exactly 0 after four, which is transparent but not yet
    /// below zero, so the key goes in the fifth. Sixtieths do not add up exactly, so that row
    /// allows removal one frame earlier.
    /// </summary>
    public static IEnumerable<object[]> Fades => new[]
    {
        // frame time, frames until fully transparent, frames until removed (exactly, or at the latest)
        new object[] { 0.25, 4, 5, true },
        new object[] { 0.125, 8, 9, true },
        new object[] { 1.0 / 60, 60, 61, false },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void A_missed_key_fades_out_in_one_second_and_goes_when_its_time_is_below_zero(double frame, int clear, int gone, bool exact)
    {
        var go = new GameObject("Key");
        var r = go.AddComponent<SpriteRenderer>();
        var key = go.AddComponent<Behaviours.Key>();
        // This frame runs before the miss and must not use up any of the key's one second.
        Frame(frame);
        key.miss = true;
        for (int i = 1; i <= gone; i++)
        {
            Frame(frame);
            // For an inexact row the object is only required to exist before the clear frame,
            // since rounding may remove it in that very frame.
            if (i < gone && (exact || i < clear)) Assert.True(go);
            if (i < clear) Assert.True(r.Color.A > 0);
            if (i == clear) Assert.Equal(new Color(255, 255, 255, 0), r.Color);
        }
        Assert.False(go);
    }

    [Fact]
    public void A_key_never_missed_stays_as_it_is_whatever_touches_it()
    {
        var go = Box("Key", 0, 0, trigger: true);
        var r = go.AddComponent<SpriteRenderer>();
        var key = go.AddComponent<Behaviours.Key>();
        var visitor = Box("Visitor", 5, 0);
        for (int i = 0; i < 30; i++) Frame();
        // The visitor arrives only after 30 quiet frames, so the key sees a fresh contact and
        // still must not change.
        visitor.Transform.LocalPosition = Vector3.Zero;
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(go);
        Assert.Equal(Color.White, r.Color);
        Assert.False(key.miss);
        Assert.Equal(1f, key.time);
    }

    /// <summary>
    /// At 0 degrees both Near (x = 4) and Far (x = 9) are in line, and only the nearer is logged.
    /// 90 degrees points up at Above; 180 and 45 meet no box.
    /// </summary>
    public static IEnumerable<object[]> Lasers => new[]
    {
        // facing (degrees), expected log line (null: nothing)
        new object[] { 0f, "Near" },
        new object[] { 90f, "Above" },
        new object[] { 180f, null },
        new object[] { 45f, null },
    };

    [Theory]
    [MemberData(nameof(Lasers))]
    public void The_laser_logs_the_nearest_collider_along_its_facing(float facing, string expected)
    {
        Box("Far", 9, 0);
        Box("Near", 4, 0);
        Box("Above", 0, 3);
        var laser = new GameObject("Laser").AddComponent<RayCast2DLaser>();
        laser.Transform.LocalRotation = facing;
        Frame();
        // Remembering the log length leaves only the lines written by Shoot. The same index is
        // used for Logs and Logged, so the two lists have to run in step.
        int before = Logs.Count;
        laser.Shoot();
        var lines = Logged.GetRange(before, Logs.Count - before);
        Assert.Equal(expected == null ? new string[0] : new[] { expected }, lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_background_marker_tells_whether_its_object_has_a_collider(bool collider)
    {
        var go = collider ? Box("Back", 0, 0) : new GameObject("Back");
        // The marker is read with no frame in between, so it is set while the component is being
        // added, and the collider has to be on the object first.
        Assert.Equal(collider, go.AddComponent<background>().hasCollider);
        go.AddComponent<Block>();
        go.AddComponent<BlockThrough>();
        Frame();
    }

    [Fact]
    public void Trigger_contacts_reach_the_script_function_which_survives_its_own_error()
    {
        using var lua = new LuaState();
        lua.RegisterBindings(typeof(Trigger).Assembly);
        var gate = Box("Gate", 0, 0, trigger: true);
        var trigger = gate.AddComponent<Trigger>();
        var silent = Box("Silent", 20, 0, trigger: true).AddComponent<Trigger>();
        var a = Box("A", 5, 0);
        var b = Box("B", 5, 5);
        lua.SetGlobal("trigger", trigger);
        // The function stores the name before it raises its error, so the first contact is both
        // recorded and failed. A second name can then only come from a call made after the error.
        lua.DoString(@"
            names = {}
            trigger.luaCallback = function(c)
                names[#names + 1] = c.GameObject.Name
                if #names == 1 then error('first contact fails') end
            end");
        Frame();
        a.Transform.LocalPosition = Vector3.Zero;
        // A touches the gate for two frames but is recorded once: the callback runs when a contact
        // begins, not in each frame of it.
        Frame();
        Frame();
        b.Transform.LocalPosition = new Vector3(0.5f, 0.5f);
        // A moves onto the Silent trigger, which has no callback, so this contact must pass
        // without a call or an error.
        a.Transform.LocalPosition = new Vector3(20, 0);
        Frame();
        var r = lua.DoString("return #names, names[1], names[2]");
        Assert.Equal(new object[] { 2.0, "A", "B" }, r);
        Assert.Equal(1, CountLogs("first contact fails", LogLevel.Error));
        Assert.True(trigger.Enabled && trigger.luaCallback.IsValid);
        Assert.Null(silent.luaCallback);
    }
}
