/*
 * Checks when component steps run, when destruction takes effect and how a throwing step is
 * contained. Recorder writes each step it receives to the static calls list, while Thrower and
 * Killer provoke the special cases. Tests build objects, step frames and compare the list, so its
 * order is the evidence.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests;

public class LifeStepTests : EngineFixture
{
    /// <summary>
    /// Static so that the nested components can reach it; the constructor clears it because it
    /// outlives each test instance.
    /// </summary>
    static readonly List<string> calls = new();

    sealed class Recorder : Component
    {
        public string Tag = "";
        /// <summary>
        /// Leaves out Tag because Awake runs inside AddComponent, before a caller can set it.
        /// </summary>
        protected internal override void Awake() => calls.Add("Awake");
        protected internal override void Start() => calls.Add("Start" + Tag);
        protected internal override void Update() => calls.Add("Update" + Tag);
        protected internal override void LateUpdate() => calls.Add("Late" + Tag);
        protected internal override void EndOfFrame() => calls.Add("End" + Tag);
        protected internal override void OnDestroy() => calls.Add("Destroy" + Tag);
    }

    sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            // Counted before the throw, so the number shows how often the step was entered.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    public LifeStepTests() => calls.Clear();

    [Fact]
    public void Steps_run_in_frame_order_and_awake_runs_inside_add()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake" }, calls);
        Frame();
        Frame();
        // Start appears once, in the first frame only, while the other steps repeat.
        Assert.Equal(new[] { "Awake", "Start", "Update", "Late", "End", "Update", "Late", "End" }, calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_compares_as_null()
    {
        var go = new GameObject("A");
        var r = go.AddComponent<Recorder>();
        Frame();
        calls.Clear();
        EngineObject.Destroy(go);
        // Until the frame ends, a destroyed object still compares as live and can be found by
        // name.
        Assert.False(go == null);
        Assert.Same(go, GameObject.Find("A"));
        Frame();
        // The variable still holds a reference; it is the engine's own equality that reports a
        // destroyed object, and its components, as null.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.Null(GameObject.Find("A"));
        Assert.Equal("Destroy", calls[^1]);
    }

    [Fact]
    public void A_destroy_requested_during_update_still_lets_that_frame_finish()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        var killer = new GameObject("K").AddComponent<Killer>();
        killer.Target = go;
        Frame();
        // "End" proves that the target got its remaining steps after Killer's request, and
        // "Destroy" coming last that removal waited for them.
        Assert.Contains("End", calls);
        Assert.Equal("Destroy", calls[^1]);
        Assert.True(go == null);
    }

    sealed class Killer : Component
    {
        public GameObject Target;
        protected internal override void Update() => Destroy(Target);
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_at_error_level_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        Action<string, string, LogLevel> hook = (m, s, l) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.MessageLogged += hook;
        try
        {
            var t = new GameObject("T").AddComponent<Thrower>();
            new GameObject("R").AddComponent<Recorder>();
            Frame();
            Frame();
            // Two updates in two frames mean that throwing does not disable the component, and the
            // Recorder's two show that other objects are still stepped.
            Assert.Equal(2, t.Updates);
            Assert.Equal(2, calls.FindAll(c => c == "Update").Count);
            Assert.Equal(2, errors.FindAll(e => e.Contains("boom")).Count);
        }
        finally { Log.MessageLogged -= hook; }
    }

    [Fact]
    public void Find_by_name_and_components_fetched_by_kind()
    {
        var go = new GameObject("GameManager");
        var a = go.AddComponent<AudioSource>();
        var b = go.AddComponent<AudioSource>();
        Assert.Same(go, GameObject.Find("GameManager"));
        Assert.Equal(new[] { a, b }, go.GetComponents<AudioSource>());
        EngineObject.Destroy(a);
        Frame();
        // With the first source gone after the frame, the lookup moves on to the second one.
        Assert.Same(b, go.GetComponent<AudioSource>());
    }
}
