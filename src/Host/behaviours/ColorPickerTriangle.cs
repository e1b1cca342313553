/*
 * Lets the user pick a colour with the mouse and keeps TheColor, the two markers and the triangle
 * mesh in step. Awake sets up the geometry and shows the starting colour through SetNewColor.
 * Update casts the mouse ray with HasIntersection, which leaves the hit in CurLocalPos for
 * CheckTrianglePosition and CheckCirclePosition to test. The triangle sets CurBary, the ring sets
 * CircleColor, and SetColor combines both into TheColor.
 */
using System;
using Tinderloft.Engine;

namespace Tinderloft.Behaviours;

/// A colour picker of a hue ring and a saturation-value triangle in its object's x-y plane. Each
/// frame: idle until the button goes down over the plane; then pressed, which a ring or triangle
/// hit turns into dragging that part; release or a ray that misses the plane returns to idle.
public class ColorPickerTriangle : Component
{
    public ColorF TheColor = new(0, 1, 1, 1);
    public const float MainRadius = .8f;
    public const float CRadius = .5f;
    /// <summary>
    /// The ring is hit from 0.45 to 0.55 units from the centre. The triangle's corners lie at 0.4,
    /// so one point cannot hit both parts.
    /// </summary>
    public const float CWidth = .1f;
    public const float TRadius = .4f;
    public GameObject Triangle;
    public GameObject PointerColor;
    public GameObject PointerMain;
    public Mesh TMesh;
    public Plane MyPlane;
    public Vector3[] RPoints;
    public Vector3 CurLocalPos;
    /// <summary>
    /// Weights of the pure-hue (X), black (Y) and white (Z) corners, in the order of RPoints; they
    /// add up to 1.
    /// </summary>
    public Vector3 CurBary = new(0, 1, 0);
    public ColorF CircleColor = new(1, 0, 0, 1);
    public bool DragCircle;
    public bool DragTriangle;
    public bool MousePressed;
    public Camera displayCamera;
    readonly ColorF[] triangleColors = new ColorF[3];
    ColorF[] scratch = Array.Empty<ColorF>();

    protected override void Awake()
    {
        MyPlane = new Plane(Transform.Forward, Transform.Position);
        // The lower corners are written out for a radius of 0.4: x is 0.4 * cos 30° = 0.34641016
        // and y is -0.4 * sin 30° = -0.2. They must change together with TRadius.
        RPoints = new[] { new Vector3(0f, TRadius, 0f), new Vector3(0.34641016f, -0.2f, 0f), new Vector3(-0.34641016f, -0.2f, 0f) };
        TMesh = Triangle?.GetComponent<MeshFilter>()?.Mesh;
        SetNewColor(TheColor);
    }

    /// Shows a colour on the picker.
    public void SetNewColor(ColorF c)
    {
        // Needs RPoints, so it can run only after Awake has filled it. The colour is stored as
        // given, alpha included, and not rebuilt from the weights.
        TheColor = c;
        ColorF.RGBToHSV(c, out float h, out float s, out float v);
        CircleColor = ColorF.HSVToRGB(h, 1, 1);
        ChangeTriangleColor(CircleColor);
        if (PointerMain != null) PointerMain.Transform.LocalEulerAngles = new Vector3(0, 0, -360 * h);
        // Inverse of SetColor. With s = 0.5 and v = 0.8 the weights are 0.4, 0.2 and 0.4; SetColor
        // gets back v = 1 - 0.2 and s = 0.4 / 0.8.
        CurBary = new Vector3(v * s, 1 - v, v - v * s);
        CurLocalPos = RPoints[0] * CurBary.X + RPoints[1] * CurBary.Y + RPoints[2] * CurBary.Z;
        if (PointerColor != null) PointerColor.Transform.LocalPosition = CurLocalPos;
    }

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (!MousePressed)
        {
            if (input.GetMouseButtonDown() && HasIntersection())
            {
                MousePressed = true;
                CheckTrianglePosition();
                CheckCirclePosition();
            }
            return;
        }
        // HasIntersection also refreshes CurLocalPos, so it must run before the checks below. On
        // release it is skipped and the last dragged colour stays.
        if (input.GetMouseButtonUp() || !input.GetMouseButton() || !HasIntersection())
        {
            MousePressed = false;
            StopDrag();
            return;
        }
        // While one part is dragged the other is not tested. A press that hit neither keeps
        // testing both, so sliding onto a part starts its drag.
        if (!DragCircle) CheckTrianglePosition();
        if (!DragTriangle) CheckCirclePosition();
    }

    void StopDrag()
    {
        DragCircle = false;
        DragTriangle = false;
    }

    bool HasIntersection()
    {
        // Rebuilt for each test because the object may have moved or turned since the last one.
        MyPlane = new Plane(Transform.Forward, Transform.Position);
        if (displayCamera == null) return false;
        var ray = displayCamera.ScreenPointToRay(Runtime.Current.Input.MousePosition);
        if (!MyPlane.Raycast(ray, out float enter)) return false;
        // Local coordinates take out the object's position and scale, so the radii above hold for
        // a picker of another size.
        CurLocalPos = Transform.InverseTransformPoint(ray.GetPoint(enter));
        return true;
    }

    void CheckTrianglePosition()
    {
        var e0 = RPoints[1] - RPoints[0];
        var e1 = RPoints[2] - RPoints[0];
        var e2 = CurLocalPos - RPoints[0];
        float d00 = Vector3.Dot(e0, e0), d01 = Vector3.Dot(e0, e1), d11 = Vector3.Dot(e1, e1);
        float d20 = Vector3.Dot(e2, e0), d21 = Vector3.Dot(e2, e1);
        float den = d00 * d11 - d01 * d01;
        // Solves the hit point for its corner weights: v belongs to RPoints[1], w to RPoints[2]
        // and u to RPoints[0].
        float v = (d11 * d20 - d01 * d21) / den;
        float w = (d00 * d21 - d01 * d20) / den;
        float u = 1f - v - w;
        // Outside the triangle the marker and colour stay at the last inside point, even in
        // mid-drag.
        if (!(w >= 0 && u >= 0 && v >= 0)) return;
        CurBary = new Vector3(u, v, w);
        if (PointerColor != null) PointerColor.Transform.LocalPosition = CurLocalPos;
        DragTriangle = !DragCircle;
        SetColor();
    }

    void CheckCirclePosition()
    {
        // The band matters only for starting a drag; after that the angle alone counts, so the
        // pointer may leave the ring.
        if (MathF.Abs(CurLocalPos.Magnitude - CRadius) > CWidth * 0.5f && !DragCircle) return;
        var from = new Vector3(-1, 0, 0);
        float root = MathF.Sqrt(from.SqrMagnitude * CurLocalPos.SqrMagnitude);
        float a = root < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(from, CurLocalPos) / root, -1f, 1f)) * 180f / MathF.PI;
        // Acos gives only 0 to 180, so the lower half is mirrored: (0, 0.5) gives 90 and hue 0.25,
        // (0, -0.5) gives 270 and hue 0.75.
        if (CurLocalPos.Y < 0) a = 360f - a;
        CircleColor = ColorF.HSVToRGB(a / 360f, 1, 1);
        ChangeTriangleColor(CircleColor);
        if (PointerMain != null) PointerMain.Transform.LocalEulerAngles = new Vector3(0, 0, -a);
        DragCircle = !DragTriangle;
        SetColor();
    }

    void SetColor()
    {
        ColorF.RGBToHSV(CircleColor, out float h, out _, out _);
        // Near the black corner 1 - Y approaches zero and the saturation below would divide by it.
        if ((double)CurBary.Y > 0.9999) TheColor = new ColorF(0, 0, 0, 1);
        else TheColor = ColorF.HSVToRGB(h, CurBary.X / (1 - CurBary.Y), 1 - CurBary.Y);
    }

    /// <summary>
    /// Mesh vertices run black, hue, white, unlike RPoints, which starts with the hue corner.
    /// Vertices beyond the third get the cleared default colour.
    /// </summary>
    void ChangeTriangleColor(ColorF c)
    {
        // A picker made before its Triangle was set (from a script) finds the mesh on first use.
        TMesh ??= Triangle?.GetComponent<MeshFilter>()?.Mesh;
        if (TMesh == null) return;
        int n = TMesh.ColorCount;
        if (scratch.Length != n) scratch = new ColorF[n];
        Array.Clear(scratch);
        triangleColors[0] = new ColorF(0, 0, 0, 1);
        triangleColors[1] = c;
        triangleColors[2] = new ColorF(1, 1, 1, 1);
        for (int i = 0; i < 3 && i < n; i++) scratch[i] = triangleColors[i];
        TMesh.SetColors(scratch);
    }
}
