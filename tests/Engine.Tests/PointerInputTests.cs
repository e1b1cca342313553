/*
 * Queues pointer actions on the fixture's backend, runs a frame and reads what the runtime's input
 * made of them. Two views are compared: the ordered list of events, and the down, up and held
 * flags, given as tuples in that order. Actions queued before a frame belong to that frame alone,
 * while the held state carries over.
 */
namespace Tinderloft.Engine.Tests;

/// The frame's input keeps each press and release of the pointer, in order and where it happened.
public class PointerInputTests : EngineFixture
{
    [Fact]
    public void A_press_and_a_release_inside_one_frame_are_both_seen_and_two_clicks_are_four_events()
    {
        var input = Rt.Input;
        Backend.Click(10, 20);
        Frame();
        Assert.Equal(new[] { PointerEvent.Press(new Vector2(10, 20)), PointerEvent.Release(new Vector2(10, 20)) }, input.PointerEvents.ToArray());
        Assert.Equal((true, true, false), (input.GetMouseButtonDown(), input.GetMouseButtonUp(), input.GetMouseButton()));

        Backend.Click(10, 20);
        Backend.Click(30, 40);
        Frame();
        Assert.Equal(new[]
        {
            PointerEvent.Press(new Vector2(10, 20)), PointerEvent.Release(new Vector2(10, 20)),
            PointerEvent.Press(new Vector2(30, 40)), PointerEvent.Release(new Vector2(30, 40)),
        }, input.PointerEvents.ToArray());

        // A frame with no new input must empty the list and drop both edge flags.
        Frame();
        Assert.Equal(0, input.PointerEvents.Length);
        Assert.Equal((false, false, false), (input.GetMouseButtonDown(), input.GetMouseButtonUp(), input.GetMouseButton()));
    }

    [Fact]
    public void A_held_button_stays_down_across_frames_until_its_release()
    {
        var input = Rt.Input;
        Backend.MouseDown(5, 5);
        Frame();
        Assert.Equal((true, false, true), (input.GetMouseButtonDown(), input.GetMouseButtonUp(), input.GetMouseButton()));
        Backend.MoveMouse(50, 60);
        Frame();
        Assert.Equal((false, false, true), (input.GetMouseButtonDown(), input.GetMouseButtonUp(), input.GetMouseButton()));
        // The release is given no position, so it takes the last one the pointer moved to, (50,
        // 60), and not the press at (5, 5).
        Backend.MouseUp();
        Frame();
        Assert.Equal(new[] { PointerEvent.Release(new Vector2(50, 60)) }, input.PointerEvents.ToArray());
        Assert.False(input.GetMouseButton());
    }

    [Fact]
    public void More_events_than_a_frame_has_held_before_are_all_kept()
    {
        // 40 clicks make 80 events, so the last, at index 79, is the release of click 39.
        for (int i = 0; i < 40; i++) Backend.Click(i, i);
        Frame();
        var events = Rt.Input.PointerEvents;
        Assert.Equal(80, events.Length);
        Assert.Equal(PointerEvent.Release(new Vector2(39, 39)), events[79]);
    }
}
