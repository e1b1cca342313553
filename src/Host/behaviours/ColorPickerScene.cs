using System;
using Tinderloft.Engine;

namespace Tinderloft.Behaviours;

/// The objects a colour picker needs: a hue ring, the triangle (vertices 0, 1, 2 at the black,
/// pure-hue and white corners), the colour marker and the hue marker, drawn as coloured meshes.
public static class ColorPickerScene
{
    const int RingSegments = 72;

    /// A picker of the given size in scene units (1 is the picker's own unit), seen through the camera.
    public static ColorPickerTriangle Create(Camera camera, Vector3 position, float size, int sortingOrder = 0)
    {
        var root = new GameObject("ColorPicker");
        root.Transform.LocalPosition = position;
        root.Transform.LocalScale = new Vector3(size, size, size);
        Add(root, "Ring", Ring(), sortingOrder);
        var triangle = Add(root, "Triangle", Triangle(), sortingOrder + 1);
        var main = new GameObject("PointerMain");
        main.Transform.SetParent(root.Transform, false);
        var hueMark = Add(main, "HueMark", Quad(0.035f, 0.07f, new ColorF(1, 1, 1)), sortingOrder + 2);
        hueMark.Transform.LocalPosition = new Vector3(-ColorPickerTriangle.CRadius, 0, 0);
        var colorMark = Add(root, "PointerColor", Quad(0.025f, 0.025f, new ColorF(0.1f, 0.1f, 0.1f)), sortingOrder + 3);

        var picker = new ColorPickerTriangle { Triangle = triangle, PointerColor = colorMark, PointerMain = main, displayCamera = camera };
        root.AddComponent(picker);
        return picker;
    }

    static GameObject Add(GameObject parent, string name, Mesh mesh, int order)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SortingOrder = order;
        return go;
    }

    static Mesh Triangle() => new()
    {
        Name = "Triangle",
        Vertices = new[] { new Vector3(0.34641016f, -0.2f, 0), new Vector3(0, 0.4f, 0), new Vector3(-0.34641016f, -0.2f, 0) },
        Colors = new[] { new ColorF(0, 0, 0), new ColorF(1, 0, 0), new ColorF(1, 1, 1) },
        Triangles = new[] { 0, 1, 2 },
    };

    // The ring's hue at a point is its angle from (-1, 0) toward +y, as the picker reads it.
    static Mesh Ring()
    {
        float inner = ColorPickerTriangle.CRadius - ColorPickerTriangle.CWidth / 2, outer = ColorPickerTriangle.CRadius + ColorPickerTriangle.CWidth / 2;
        var v = new Vector3[RingSegments * 2];
        var c = new ColorF[RingSegments * 2];
        var t = new int[RingSegments * 6];
        for (int i = 0; i < RingSegments; i++)
        {
            float a = 360f * i / RingSegments;
            float rad = (180f - a) * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
            v[2 * i] = dir * inner;
            v[2 * i + 1] = dir * outer;
            c[2 * i] = c[2 * i + 1] = ColorF.HSVToRGB(a / 360f, 1, 1);
            int n = (i + 1) % RingSegments;
            t[6 * i] = 2 * i; t[6 * i + 1] = 2 * i + 1; t[6 * i + 2] = 2 * n;
            t[6 * i + 3] = 2 * n; t[6 * i + 4] = 2 * i + 1; t[6 * i + 5] = 2 * n + 1;
        }
        return new Mesh { Name = "Ring", Vertices = v, Colors = c, Triangles = t };
    }

    static Mesh Quad(float hw, float hh, ColorF color) => new()
    {
        Vertices = new[] { new Vector3(-hw, -hh, 0), new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0) },
        Colors = new[] { color, color, color, color },
        Triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };
}
