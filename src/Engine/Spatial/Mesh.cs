using System;

namespace Tinderloft.Engine;

/// Triangles in local space with a colour per vertex.
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = Array.Empty<Vector3>();
    ColorF[] colors = Array.Empty<ColorF>();
    int[] triangles = Array.Empty<int>();

    /// A copy of the vertices; setting replaces them.
    public Vector3[] Vertices { get => (Vector3[])vertices.Clone(); set => vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); }

    /// A copy of the vertex colours; setting replaces them.
    public ColorF[] Colors { get => (ColorF[])colors.Clone(); set => colors = (ColorF[])(value ?? Array.Empty<ColorF>()).Clone(); }

    /// Vertex indices, three per triangle; setting replaces them.
    public int[] Triangles { get => (int[])triangles.Clone(); set => triangles = (int[])(value ?? Array.Empty<int>()).Clone(); }

    public int ColorCount => colors.Length;

    /// Replaces the colours by a copy of the span, reusing the list when the length is the same.
    public void SetColors(ReadOnlySpan<ColorF> list)
    {
        if (colors.Length != list.Length) colors = new ColorF[list.Length];
        list.CopyTo(colors);
    }

    internal ReadOnlySpan<Vector3> VertexSpan => vertices;
    internal ReadOnlySpan<ColorF> ColorSpan => colors;
    internal ReadOnlySpan<int> TriangleSpan => triangles;
}

/// Holds the mesh its object shows.
public sealed class MeshFilter : Component
{
    public Mesh Mesh { get; set; }
}

/// Draws its object's mesh, each triangle blended between its corner colours (white where a
/// vertex has no colour), projected through the camera's orthographic view.
public sealed class MeshRenderer : Renderer
{
    MeshFilter filter;

    public override void Render(RenderContext ctx)
    {
        if (filter == null || filter.GameObject != GameObject) filter = GetComponent<MeshFilter>();
        var mesh = filter?.Mesh;
        if (mesh == null) return;
        var v = mesh.VertexSpan;
        var c = mesh.ColorSpan;
        var t = mesh.TriangleSpan;
        var m = Transform.LocalToWorld;
        var tint = Color;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], d = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)d >= v.Length) continue;
            ctx.Device.DrawTriangle(Screen(ctx, m, v[a]), Screen(ctx, m, v[b]), Screen(ctx, m, v[d]),
                Corner(c, a, tint), Corner(c, b, tint), Corner(c, d, tint));
        }
    }

    static Vector2 Screen(RenderContext ctx, System.Numerics.Matrix4x4 m, Vector3 p) =>
        ctx.WorldToScreen(Vector3.From(System.Numerics.Vector3.Transform(p.ToNumerics(), m)));

    static Color Corner(ReadOnlySpan<ColorF> colors, int i, Color tint)
    {
        var c = (uint)i < colors.Length ? colors[i].ToColor() : Color.White;
        return new Color((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));
    }
}
