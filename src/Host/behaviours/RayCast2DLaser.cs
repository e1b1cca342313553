using Tinderloft.Engine;

namespace Tinderloft.Behaviours;

/// Probes along its object's right direction with a 2D ray and logs the name of what it hits.
public class RayCast2DLaser : Component
{
    void shootLaser()
    {
        var p = Transform.Position;
        var right = Transform.Right;
        var hit = Physics2D.Raycast(new Vector2(p.X, p.Y), new Vector2(right.X, right.Y));
        if (hit.Hit) Log.Info(hit.Collider.GameObject.Name);
    }

    /// The probe, for tests and scene code; nothing in the host calls it.
    internal void Shoot() => shootLaser();
}
