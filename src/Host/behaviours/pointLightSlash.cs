using System;
using Tinderloft.Engine;

namespace Tinderloft.Behaviours;

/// Makes the 2D light on its object breathe: its outer radius eases toward innerRadius, then back
/// toward the radius it started with, and again.
public class pointLightSlash : Component
{
    public Light2D pointLight;
    public float orginRadius;
    public float innerRadius;
    public bool flag;
    public float speed = 10;

    protected override void Start()
    {
        pointLight = GetComponent<Light2D>();
        if (pointLight != null) orginRadius = pointLight.PointLightOuterRadius;
    }

    protected override void Update()
    {
        if (pointLight == null) return;
        float r = pointLight.PointLightOuterRadius;
        float target;
        // The flag's change counts from the next frame; this one eases toward the target chosen now.
        if (flag)
        {
            target = orginRadius;
            if (r <= orginRadius + 1.0f) flag = false;
        }
        else
        {
            target = innerRadius;
            if (innerRadius - 1.2 <= r) flag = true;
        }
        float t = Math.Clamp(Runtime.Current.Time.Delta * speed, 0f, 1f);
        pointLight.PointLightOuterRadius = r + (target - r) * t;
    }
}
