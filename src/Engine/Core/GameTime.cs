namespace Tinderloft.Engine;

/// Game time of the frame loop: seconds since start, the last frame's length and the frame count.
public sealed class GameTime
{
    public double Elapsed { get; internal set; }
    public float Delta { get; internal set; }
    public int FrameCount { get; internal set; }
    /// The speed of game time that time-aware behaviours scale by; the frame time itself is not scaled.
    public float TimeScale { get; set; } = 1;
    /// Seconds of the backend's clock since the runtime started (not stopped by pauses).
    public double Realtime { get; internal set; }
}

/// A clock for the frame loop. The window uses the wall clock; tests step a manual one.
public interface IClock
{
    double Seconds { get; }
}

public sealed class WallClock : IClock
{
    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => watch.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
