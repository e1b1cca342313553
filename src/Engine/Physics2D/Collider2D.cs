namespace Tinderloft.Engine;

/// A 2D collider: an axis-aligned box around its object's position, scaled with the object.
/// Rotation is not taken into account. A trigger reports colliders that come to overlap it.
public sealed class BoxCollider2D : Component
{
    internal int serial;

    public Vector2 Size { get; set; } = new(1, 1);
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    /// The box in scene units: minimum and maximum corner.
    public (Vector2 min, Vector2 max) Bounds
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            float cx = p.X + Offset.X * s.X, cy = p.Y + Offset.Y * s.Y;
            float hw = System.Math.Abs(Size.X * s.X) / 2, hh = System.Math.Abs(Size.Y * s.Y) / 2;
            return (new Vector2(cx - hw, cy - hh), new Vector2(cx + hw, cy + hh));
        }
    }

    protected internal override void Awake() => Physics2D.Add(this);
    protected internal override void OnDestroy() => Physics2D.Remove(this);
}

/// Receives the colliders that begin to overlap a trigger on its object (or the trigger that the
/// object's own collider enters).
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(BoxCollider2D other);
}

/// What a 2D ray met: the collider, the point and the distance along the ray.
public readonly record struct RaycastHit2D(BoxCollider2D Collider, Vector2 Point, float Distance)
{
    public bool Hit => Collider != null;
}
