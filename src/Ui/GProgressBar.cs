using System;

namespace Tinderloft.Ui;

public enum ProgressTitleType { Percent, ValueAndMax, Value, Max }

/// A bar whose child "bar" is widened from nothing to its built width as the value goes from min
/// to max; the child "title", when there is one, shows the value.
public class GProgressBar : GComponent
{
    double _min, _max = 100, _value = 50;
    GObject bar, titleObj;
    float barFullWidth;
    ProgressTitleType _titleType;

    internal void SetUp()
    {
        bar = GetChild("bar");
        titleObj = GetChild("title");
        barFullWidth = bar?.width ?? 0;
        Refresh();
    }

    public double min { get => _min; set { _min = value; Refresh(); } }
    public double max { get => _max; set { _max = value; Refresh(); } }
    public double value { get => _value; set { _value = value; Refresh(); } }
    public ProgressTitleType titleType { get => _titleType; set { _titleType = value; Refresh(); } }

    /// How far the bar is filled, 0 to 1; 0 when max does not exceed min.
    public double ratio
    {
        get
        {
            double span = _max - _min;
            if (!(span > 0)) return 0;
            double r = (_value - _min) / span;
            return double.IsNaN(r) ? 0 : Math.Clamp(r, 0, 1);
        }
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        base.OnSizeChanged(dw, dh);
        if (bar != null && (bar.relations & RelationType.Width) != 0) barFullWidth += dw;
        Refresh();
    }

    void Refresh()
    {
        if (bar != null) bar.width = (float)(barFullWidth * ratio);
        if (titleObj != null)
        {
            titleObj.text = _titleType switch
            {
                ProgressTitleType.ValueAndMax => $"{Math.Round(_value)}/{Math.Round(_max)}",
                ProgressTitleType.Value => Math.Round(_value).ToString(),
                ProgressTitleType.Max => Math.Round(_max).ToString(),
                _ => Math.Floor(ratio * 100) + "%",
            };
        }
    }
}
