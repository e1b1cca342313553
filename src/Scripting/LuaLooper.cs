using Tinderloft.Engine;

namespace Tinderloft.Scripting;

/// The per-frame script loop: calls the scripts' global functions FixedUpdate(step) at a fixed step
/// of game time, Update(deltaTime, unscaledDeltaTime) every frame and LateUpdate() after the frame's
/// updates. A function the scripts do not define is skipped.
public sealed unsafe class LuaLooper : Component
{
    static readonly byte[] update = System.Text.Encoding.ASCII.GetBytes("Update");
    static readonly byte[] lateUpdate = System.Text.Encoding.ASCII.GetBytes("LateUpdate");
    static readonly byte[] fixedUpdate = System.Text.Encoding.ASCII.GetBytes("FixedUpdate");

    public LuaState luaState;
    /// Seconds of game time per fixed step.
    public float FixedStep = 0.02f;
    /// At most this many fixed steps run in one frame; the rest of a long frame is dropped.
    public int MaxFixedStepsPerFrame = 5;
    double fixedTime;

    bool Alive => luaState != null && !luaState.IsDisposed;

    protected override void Update()
    {
        if (!Alive) return;
        luaState.Objects.Drain();
        float delta = Runtime.Current.Time.Delta;
        fixedTime += delta;
        int steps = 0;
        fixed (byte* f = fixedUpdate)
            while (fixedTime >= FixedStep && FixedStep > 0)
            {
                fixedTime -= FixedStep;
                if (++steps > MaxFixedStepsPerFrame) { fixedTime = 0; break; }
                luaState.CallGlobalIfPresent(f, fixedUpdate.Length, 1, FixedStep, 0);
            }
        fixed (byte* u = update) luaState.CallGlobalIfPresent(u, update.Length, 2, delta, delta);
    }

    protected override void LateUpdate()
    {
        if (!Alive) return;
        fixed (byte* l = lateUpdate) luaState.CallGlobalIfPresent(l, lateUpdate.Length, 0, 0, 0);
    }

    protected override void OnDestroy()
    {
        luaState = null;
    }
}
