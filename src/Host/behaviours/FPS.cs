using Tinderloft.Engine;

namespace Tinderloft.Behaviours;

/// Shows the average frame rate of each second as red text ("59.94FPS").
public class FPS : Component
{
    static readonly Color Red = new(255, 0, 0);
    static readonly RectF Area = new(100, 100, 500, 500);

    float _updateInterval = 1.0f;
    float _accum;
    int _frames;
    float _timeLeft;
    public string fpsFormat;

    protected override void Start() => _timeLeft = _updateInterval;

    protected override void Update()
    {
        var time = Runtime.Current.Time;
        // A frame of no length has no rate: counting it would show an infinite one.
        if (time.Delta <= 0) return;
        _timeLeft -= time.Delta;
        _accum += time.TimeScale / time.Delta;
        _frames++;
        if (_timeLeft > 0) return;
        fpsFormat = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2}FPS", _accum / _frames);
        _accum = 0;
        _frames = 0;
        _timeLeft = _updateInterval;
    }

    protected override void OnGUI() => Gui.Label(Area, fpsFormat, Red, 40);
}
