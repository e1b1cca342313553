/*
 * Defines the small value types the engine passes around: vectors, a rectangle and a colour. The
 * vectors and the colour compare by exact component values, with no tolerance, and hash the same
 * components, so they can serve as dictionary keys.
 */
using System;

namespace Tinderloft.Engine;

public struct Vector2 : IEquatable<Vector2>
{
    public float X, Y;
    public Vector2(float x, float y) { X = x; Y = y; }
    public static Vector2 Zero => default;
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.X * s, a.Y * s);
    public bool Equals(Vector2 o) => X == o.X && Y == o.Y;
    public override bool Equals(object obj) => obj is Vector2 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public override string ToString() => $"({X}, {Y})";
}

public partial struct Vector3 : IEquatable<Vector3>
{
    public float X, Y, Z;
    public Vector3(float x, float y, float z = 0) { X = x; Y = y; Z = z; }
    public static Vector3 Zero => default;
    public static Vector3 One => new(1, 1, 1);
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator *(Vector3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>
    /// Multiplies axis by axis; Transform uses it to apply a parent's scale.
    /// </summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public bool Equals(Vector3 o) => X == o.X && Y == o.Y && Z == o.Z;
    public override bool Equals(object obj) => obj is Vector3 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override string ToString() => $"({X}, {Y}, {Z})";
}

public struct RectF
{
    public float X, Y, Width, Height;
    public RectF(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    /// <summary>
    /// Left and top edges count, right and bottom don't, so rectangles side by side never share a
    /// point. With X 0 and Width 10, 0 is inside and 10 is not; a zero width contains nothing.
    /// </summary>
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + Width && py < Y + Height;
    public override string ToString() => $"({X}, {Y}, {Width}, {Height})";
}

public struct Color : IEquatable<Color>
{
    public byte R, G, B, A;
    /// <summary>
    /// Alpha is opaque unless given, whereas a default Color has all four bytes zero and equals
    /// Clear.
    /// </summary>
    public Color(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }
    public static Color White => new(255, 255, 255);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);

    /// Parses "#RRGGBB" or "#RRGGBBAA".
    public static bool TryParseHex(string s, out Color c)
    {
        // The result is White whenever parsing fails, so a caller that ignores the return value
        // still has a colour.
        c = White;
        if (s == null) return false;
        // The mark is optional, since only leading ones are stripped before the length check.
        s = s.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits fill 24 bits, so the shift loses nothing and makes room for full alpha.
        // "FF8000" becomes 0xFF8000FF, which splits into 255, 128, 0 and 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        c = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
