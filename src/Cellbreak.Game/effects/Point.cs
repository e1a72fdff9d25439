/*
 * OnEnable picks a scattered world point and a starting height, Update moves the height, and OnGUI
 * draws the label and ages it. Only the horizontal position follows the world point through the
 * camera; the height is kept in screen units.
 */
using System.Globalization;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Look of an immediate-mode label.</summary>
public sealed class LabelSkin
{
    public float FontSize = 48f;
}

/// <summary>A "+$" label that rises from a world point and fades out after about a second.</summary>
public sealed class Point : Behaviour
{
    public float Points;
    public LabelSkin PointSkin = new();
    public float GetHitEffect;
    public float targY;
    public Vector3 PointPosition;

    protected override void OnEnable()
    {
        float a = Rand.Range(-1, 1), b = Rand.Range(-1, 1), c = Rand.Range(-1, 1);
        PointPosition = Transform.Position + new Vector3(a, b, c);
        targY = Runtime.Screen.Height / 2;
    }

    protected override void Update()
    {
        targY -= 200f * Time.DeltaTime;
    }

    protected override void OnGUI()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        float x = cam.WorldToScreenPoint(PointPosition).X;
        GetHitEffect += 50f * Time.DeltaTime;
        // Stays at or above 1 until GetHitEffect reaches 50, then falls to 0 at 57; at 53.5 it is
        // 0.5.
        float alpha = 1f - (GetHitEffect - 50f) / 7f;
        if (alpha <= 0f) return;
        var gui = Runtime.Gui;
        gui.DrawColor = Color.White.WithAlpha(MathF.Min(1f, alpha));
        gui.Label(x + 10f, targY, 120f, 120f, "+$" + Points.ToString(CultureInfo.InvariantCulture), PointSkin.FontSize);
        // The draw colour belongs to the shared Gui, so it is put back for later drawing.
        gui.DrawColor = Color.White;
    }
}
