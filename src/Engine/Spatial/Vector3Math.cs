using System;

namespace Tinderloft.Engine;

/// Vector arithmetic for the 3D pieces (planes, rays, the colour picker).
public partial struct Vector3
{
    public static Vector3 Forward => new(0, 0, 1);
    public static Vector3 Right => new(1, 0, 0);
    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public float SqrMagnitude => Dot(this, this);
    public float Magnitude => MathF.Sqrt(SqrMagnitude);
    public Vector3 Normalized => Magnitude > 1e-5f ? this * (1 / Magnitude) : Zero;
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);

    internal System.Numerics.Vector3 ToNumerics() => new(X, Y, Z);
    internal static Vector3 From(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}

/// A ray: an origin and a unit direction.
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = direction.Normalized; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// A plane: a unit normal and its signed distance from the origin.
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    /// The plane through the point with the given normal.
    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = normal.Normalized;
        Distance = -Vector3.Dot(Normal, point);
    }

    /// Where the ray meets the plane ahead of its origin; false when it runs parallel or away.
    public bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, Normal);
        float toPlane = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(along) < 1e-6f)
        {
            enter = 0;
            return false;
        }
        enter = toPlane / along;
        return enter > 0;
    }
}
