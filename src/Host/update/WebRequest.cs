using System.Collections;
using Tinderloft.Engine;
using Tinderloft.Ui;

// Its own namespace: scripts and templates know the component as "WebRequest", and the host's
// own code keeps meaning the engine's request class by that name.
namespace Tinderloft.Probes;

/// A test component: it fetches one text (the setting WebRequestTestUrl, http or https) and shows
/// the progress on a bar and a label, then the text. Steps: send the GET before the first frame;
/// each frame until done, the bar at the progress and the label at the whole percent; when done,
/// "100%" and a full bar, then the error text to the log or the text to the log and the label;
/// last the request is disposed. No part of the game depends on it.
public sealed class WebRequest : Component
{
    public GProgressBar slider;
    public GTextField text;
    public GTextField progressText;

    protected override void Start()
    {
        var url = HostSettings.Get("WebRequestTestUrl", "");
        if (!WebAddress.IsWeb(url))
        {
            Log.Warning("WebRequest: the setting WebRequestTestUrl holds no http or https address");
            return;
        }
        StartTask(Fetch(url));
    }

    IEnumerator Fetch(string url)
    {
        var req = Engine.WebRequest.Get(url);
        try
        {
            while (!req.IsDone)
            {
                Show(req.Progress, (int)(req.Progress * 100) + "%");
                yield return null;
            }
            Show(1, "100%");
            if (req.Error != null) Log.Error(req.Error);
            else
            {
                Log.Info(req.Text);
                if (text != null) text.text = req.Text;
            }
        }
        finally
        {
            req.Dispose();
        }
    }

    void Show(double progress, string percent)
    {
        if (slider != null)
        {
            slider.max = 1;
            slider.value = progress;
        }
        if (progressText != null) progressText.text = percent;
    }
}
