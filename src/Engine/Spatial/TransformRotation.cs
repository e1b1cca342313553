using System.Numerics;

namespace Tinderloft.Engine;

/// Rotation in three axes and the mapping between local and scene space. The local angles are
/// degrees, applied about z, then x, then y; the z angle is LocalRotation. Sprites ignore rotation;
/// meshes and directions use it.
public sealed partial class Transform
{
    float eulerX, eulerY;

    public Vector3 LocalEulerAngles
    {
        get => new(eulerX, eulerY, LocalRotation);
        set { eulerX = value.X; eulerY = value.Y; LocalRotation = value.Z; }
    }

    const float Rad = System.MathF.PI / 180f;

    Quaternion LocalQuaternion => Quaternion.CreateFromYawPitchRoll(eulerY * Rad, eulerX * Rad, LocalRotation * Rad);

    /// The rotation in scene space.
    public Quaternion Rotation => Parent == null ? LocalQuaternion : LocalQuaternion * Parent.Rotation;

    public Vector3 Right => Vector3.From(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, Rotation));
    public Vector3 Forward => Vector3.From(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, Rotation));

    /// Local space to scene space: scale, rotation and position of this object and its parents.
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var s = LocalScale;
            var m = Matrix4x4.CreateScale(s.X, s.Y, s.Z) * Matrix4x4.CreateFromQuaternion(LocalQuaternion) * Matrix4x4.CreateTranslation(LocalPosition.ToNumerics());
            return Parent == null ? m : m * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.From(System.Numerics.Vector3.Transform(local.ToNumerics(), LocalToWorld));

    /// Scene space to local space; the origin when the object is scaled to nothing.
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.From(System.Numerics.Vector3.Transform(world.ToNumerics(), inv)) : Vector3.Zero;
}
