using System.Numerics;
using Cellbreak.Desktop.Ui;
using Cellbreak.Game;
using Cellbreak.Platform;
using Raylib_cs;
using PCamera = Cellbreak.Platform.Camera;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Shows the way the guide has found: bobbing arrows over the cells that still hold a prisoner (and
/// over the van once everyone is out), chevrons on the floor along the walk there, and an arrow at
/// the screen edge when the goal is out of the picture. Drawn only; play never sees any of it.
/// </summary>
public sealed class WayMarkers : IDisposable
{
    private readonly LitShader lit;
    private readonly Mesh arrow;

    // Warm yellow for prisoners to free, the van's green once everyone is out.
    private static readonly RColor CellColor = new(255, 196, 40, 255);
    private static readonly RColor VanColor = new(60, 214, 112, 255);
    private static readonly RColor Ink = new(22, 26, 38, 255);
    private static readonly RColor PrisonerBadge = new(255, 138, 31, 255);

    private const float MarkerHeight = 3.1f;

    public WayMarkers(LitShader lit)
    {
        this.lit = lit;
        // A fat arrow pointing down, its tip at the origin: a cone head under a round shaft.
        var b = new MeshBuilder();
        b.SetTransform(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 0.62f, 0));
        b.Cylinder(Vector3.Zero, 0.95f, 0.95f, 0.62f, 20, true, 0f);
        b.SetTransform(Matrix4x4.Identity);
        b.Cylinder(new Vector3(0, 0.6f, 0), 0.42f, 0.42f, 0.62f, 16);
        arrow = b.Upload();
    }

    private static EscapeGuide? Guide
    {
        get
        {
            var g = EscapeGuide.Static;
            return g != null && !g.GameObject.IsDestroyed && g.IsActiveAndEnabled ? g : null;
        }
    }

    /// <summary>The arrows over the cells and the van; drawn with the solid world.</summary>
    public void DrawMarkers(double time)
    {
        var guide = Guide;
        if (guide == null) return;
        var cells = guide.CagedCells;
        for (int i = 0; i < cells.Count; i++)
        {
            var p = cells[i];
            bool next = guide.Showing && guide.Goal == GuideGoal.Prisoner && Vector2.DistanceSquared(new(p.X, p.Z), new(guide.GoalPosition.X, guide.GoalPosition.Z)) < 9f;
            DrawArrow(p, time + i * 0.37, CellColor, next ? 1.25f : 1f);
        }
        if (guide.Showing && guide.Goal == GuideGoal.Van) DrawArrow(guide.GoalPosition + new Vector3(0, 1.2f, 0), time, VanColor, 1.35f);
    }

    private void DrawArrow(Vector3 floor, double time, RColor color, float size)
    {
        float t = (float)(time % 1000.0);
        float bob = MathF.Sin(t * 3.2f) * 0.22f;
        // The goal's arrow breathes, so the next cell stands out from the others.
        float s = size * (size > 1f ? 1f + 0.06f * MathF.Sin(t * 6f) : 1f);
        var world = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(t * 1.4f) * Matrix4x4.CreateTranslation(floor.X, floor.Y + MarkerHeight + bob, floor.Z);
        // A dark rim first (grown copy, inner faces only), then the arrow itself, glowing a little.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        lit.SetSurface(Ink, Vector3.Zero, LitShader.PatternNone, unlit: true);
        lit.Draw(arrow, Matrix4x4.CreateScale(1.14f, 1.1f, 1.14f) * Matrix4x4.CreateTranslation(0, -0.04f, 0) * world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        lit.SetSurface(color, new Vector3(color.R, color.G, color.B) / 255f * 0.45f, LitShader.PatternNone);
        lit.Draw(arrow, world);
    }

    /// <summary>Rings under the cells and chevrons along the walk; drawn with the translucent layer.</summary>
    public void DrawFloor(double time)
    {
        var guide = Guide;
        if (guide == null) return;
        float t = (float)(time % 1000.0);
        var cells = guide.CagedCells;
        for (int i = 0; i < cells.Count; i++)
        {
            float pulse = 0.5f + 0.5f * MathF.Sin(t * 3.2f + i * 0.37f * 3.2f);
            FloorRing(cells[i], 0.75f + 0.12f * pulse, 0.16f, Draw2D.Fade(CellColor, 0.55f + 0.3f * pulse));
        }
        if (!guide.Showing || guide.Route.Count < 2) return;
        var color = guide.Goal == GuideGoal.Van ? VanColor : CellColor;
        DrawChevrons(guide.Route, t, color);
    }

    private static void FloorRing(Vector3 c, float radius, float width, RColor color)
    {
        const int n = 32;
        Rlgl.CheckRenderBatchLimit(n * 6);
        Draw2D.BeginTriangles();
        float y = c.Y + 0.04f;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * 2 * i / n, a1 = MathF.PI * 2 * (i + 1) / n;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = c + d0 * radius; var p1 = c + d0 * (radius + width);
            var p2 = c + d1 * (radius + width); var p3 = c + d1 * radius;
            V(p0, y, color); V(p1, y, color); V(p2, y, color);
            V(p0, y, color); V(p2, y, color); V(p3, y, color);
        }
        Draw2D.EndTriangles();
    }

    private const float ChevronSpacing = 1.5f, RouteShown = 10f, RouteSkip = 1.1f;

    /// <summary>Chevrons every metre and a half along the first ten metres of the route, flowing towards the goal.</summary>
    private static void DrawChevrons(IReadOnlyList<Vector3> route, float t, RColor color)
    {
        float phase = (t * 1.6f) % ChevronSpacing;
        float along = 0f;
        float nextAt = RouteSkip + phase;
        for (int i = 0; i + 1 < route.Count && nextAt < RouteShown; i++)
        {
            var a = route[i]; var b = route[i + 1];
            var seg = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            float len = seg.Length();
            if (len < 1e-3f) continue;
            var dir = seg / len;
            while (nextAt < along + len && nextAt < RouteShown)
            {
                var p = a + dir * (nextAt - along);
                // Fade in by the player and out towards the far end.
                float k = Math.Clamp((nextAt - RouteSkip) / 1.2f, 0f, 1f) * Math.Clamp((RouteShown - nextAt) / 3f, 0f, 1f);
                Chevron(p, dir, 0.44f, Draw2D.Fade(Ink, 0.5f * k), 0.08f);
                Chevron(p, dir, 0.44f, Draw2D.Fade(color, k), 0f);
                nextAt += ChevronSpacing;
            }
            along += len;
        }
    }

    /// <summary>A flat V on the floor pointing along dir; grow widens it for the dark rim under it.</summary>
    private static void Chevron(Vector3 p, Vector3 dir, float size, RColor c, float grow)
    {
        var side = new Vector3(dir.Z, 0, -dir.X);
        float y = grow > 0f ? 0.05f : 0.056f;
        float h = size * 0.55f + grow, w = size + grow, th = size * 0.5f + grow * 1.6f;
        var tip = p + dir * h;
        var backL = p - dir * h + side * w;
        var backR = p - dir * h - side * w;
        var innerTip = tip - dir * th;
        var innerL = backL + dir * th;
        var innerR = backR + dir * th;
        Rlgl.CheckRenderBatchLimit(12);
        Draw2D.BeginTriangles();
        V(tip, y, c); V(backL, y, c); V(innerL, y, c);
        V(tip, y, c); V(innerL, y, c); V(innerTip, y, c);
        V(tip, y, c); V(innerTip, y, c); V(innerR, y, c);
        V(tip, y, c); V(innerR, y, c); V(backR, y, c);
        Draw2D.EndTriangles();
    }

    private static void V(Vector3 p, float y, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, y, p.Z);
    }

    // ------------------------------------------------------------------ edge of the screen

    /// <summary>An arrow at the edge of the picture towards the goal, while the goal is out of it.</summary>
    public void DrawEdgeArrow(PCamera cam, int width, int height, float uiScale, double time)
    {
        var guide = Guide;
        if (guide == null || !guide.Showing || guide.Goal == GuideGoal.None) return;
        var goal = guide.GoalPosition + new Vector3(0, 1f, 0);
        var sp = cam.WorldToScreenPoint(goal);
        var p = new Vector2(sp.X, sp.Y);
        // The arrow keeps clear of the HUD pills at the top, the line under the clock and the bottom strip.
        float left = 80f * uiScale, right = width - 80f * uiScale;
        float top = 262f * uiScale, bottom = height - 150f * uiScale;
        bool inside = sp.Z > 0f && p.X > left && p.X < right && p.Y > top && p.Y < bottom;
        if (inside) return;

        // The badge and its pointer stay wholly inside the safe rectangle.
        float r = 48f * uiScale, reach = r * 1.9f;
        left += reach; right -= reach; top += reach * 0.6f; bottom -= reach;
        var center = new Vector2((left + right) * 0.5f, (top + bottom) * 0.5f);
        var d = p - center;
        if (sp.Z <= 0f) d = -d;
        if (d.LengthSquared() < 1e-4f) d = new Vector2(0, -1);
        d = Vector2.Normalize(d);
        // Where the ray from the middle leaves the safe rectangle.
        float tx = d.X > 1e-4f ? (right - center.X) / d.X : d.X < -1e-4f ? (left - center.X) / d.X : float.MaxValue;
        float ty = d.Y > 1e-4f ? (bottom - center.Y) / d.Y : d.Y < -1e-4f ? (top - center.Y) / d.Y : float.MaxValue;
        float t = MathF.Min(tx, ty);
        float bob = MathF.Sin((float)(time % 1000.0) * 5f) * 6f * uiScale;
        var at = center + d * (t + bob);

        bool van = guide.Goal == GuideGoal.Van;
        var fill = van ? VanColor : PrisonerBadge;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The pointer: a wide triangle past the badge, towards the goal.
        var n = new Vector2(-d.Y, d.X);
        var tip = at + d * (r * 1.75f);
        var b1 = at + d * (r * 0.55f) + n * (r * 0.72f);
        var b2 = at + d * (r * 0.55f) - n * (r * 0.72f);
        var o = 5f * uiScale;
        Draw2D.Triangle(tip + d * o * 1.6f, b1 + n * o - d * o, b2 - n * o - d * o, Ink);
        Draw2D.Ellipse(at.X, at.Y + 4f * uiScale, r + o, r + o, new RColor(0, 0, 0, 90), new RColor(0, 0, 0, 90), 40);
        Draw2D.Ellipse(at.X, at.Y, r + o, r + o, Ink, Ink, 40);
        Draw2D.Triangle(tip, b1, b2, RColor.White);
        Draw2D.Ellipse(at.X, at.Y, r, r, RColor.White, new RColor(226, 232, 244, 255), 40);
        Draw2D.Ellipse(at.X, at.Y, r * 0.84f, r * 0.84f, Draw2D.Shade(fill, 1.12f), fill, 40);
        float s = r * 1.15f;
        if (van) VanGlyph(at, r * 0.62f);
        else Icons.Draw("prisoner", at.X - s / 2f, at.Y - s / 2f, s, s, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A little van side-on: body, cab window and two wheels.</summary>
    private static void VanGlyph(Vector2 c, float s)
    {
        var w = RColor.White;
        Draw2D.RoundedRect(c.X - s, c.Y - s * 0.55f, s * 1.35f, s * 0.95f, s * 0.12f, w, w);
        Draw2D.RoundedRect(c.X + s * 0.3f, c.Y - s * 0.25f, s * 0.7f, s * 0.65f, s * 0.14f, w, w);
        var glass = new RColor(40, 150, 80, 255);
        Draw2D.Rect(c.X + s * 0.42f, c.Y - s * 0.15f, s * 0.38f, s * 0.25f, glass, glass);
        Draw2D.Ellipse(c.X - s * 0.55f, c.Y + s * 0.45f, s * 0.22f, s * 0.22f, Ink, Ink, 16);
        Draw2D.Ellipse(c.X + s * 0.55f, c.Y + s * 0.45f, s * 0.22f, s * 0.22f, Ink, Ink, 16);
    }

    public void Dispose() => Raylib.UnloadMesh(arrow);
}
