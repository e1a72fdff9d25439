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
    // While the guide says to wait, the chevrons stand still in a warning red and pulse.
    private static readonly RColor WaitColor = new(255, 86, 70, 255);

    private const float MarkerHeight = 3.1f;

    public WayMarkers(LitShader lit)
    {
        this.lit = lit;
        // A thick flat arrow pointing down, its tip at the origin, its face towards -Z (the camera).
        var b = new MeshBuilder();
        ReadOnlySpan<Vector2> outline = stackalloc Vector2[]
        {
            new(0f, 0f), new(0.56f, 0.62f), new(0.22f, 0.62f), new(0.22f, 1.3f),
            new(-0.22f, 1.3f), new(-0.22f, 0.62f), new(-0.56f, 0.62f),
        };
        const float t = 0.14f;
        Vector3 F(Vector2 q) => new(q.X, q.Y, -t);
        Vector3 B(Vector2 q) => new(q.X, q.Y, t);
        var front = -Vector3.UnitZ;
        b.Tri(F(outline[0]), F(outline[1]), F(outline[6]), front, front, front);
        b.Quad(F(outline[2]), F(outline[3]), F(outline[4]), F(outline[5]), front);
        b.Tri(B(outline[0]), B(outline[6]), B(outline[1]), -front, -front, -front);
        b.Quad(B(outline[5]), B(outline[4]), B(outline[3]), B(outline[2]), -front);
        for (int i = 0; i < outline.Length; i++)
        {
            var q0 = outline[i];
            var q1 = outline[(i + 1) % outline.Length];
            var e = q1 - q0;
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            b.Quad(F(q0), F(q1), B(q1), B(q0), n);
        }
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
            DrawArrow(p, MarkerHeight, time + i * 0.37, CellColor, next ? 1.25f : 1f);
        }
        // Just over the van's roof.
        if (guide.Showing && guide.Goal == GuideGoal.Van) DrawArrow(guide.GoalPosition, 2.7f, time, VanColor, 1.35f);
    }

    private void DrawArrow(Vector3 floor, float height, double time, RColor color, float size)
    {
        float t = (float)(time % 1000.0);
        float bob = MathF.Sin(t * 3.2f) * 0.22f;
        // The goal's arrow breathes, so the next cell stands out from the others.
        float s = size * (size > 1f ? 1f + 0.07f * MathF.Sin(t * 6f) : 1f);
        // Leaned back towards the camera, so it reads face on from above.
        var world = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(floor.X, floor.Y + height + bob, floor.Z);
        // A dark rim first: a grown copy that writes no depth, so the arrow drawn next covers all but its edge.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        lit.SetSurface(Ink, Vector3.Zero, LitShader.PatternNone, unlit: true);
        lit.Draw(arrow, Matrix4x4.CreateTranslation(0, -0.65f, 0) * Matrix4x4.CreateScale(1.16f, 1.1f, 1.3f) * Matrix4x4.CreateTranslation(0, 0.65f, 0) * world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        lit.SetSurface(color, new Vector3(color.R, color.G, color.B) / 255f * 0.45f, LitShader.PatternNone);
        lit.Draw(arrow, world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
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
        if (guide.Waiting)
        {
            float beat = 0.55f + 0.45f * MathF.Sin(t * 5f);
            DrawChevrons(guide.Route, t, Draw2D.Fade(WaitColor, beat), flowing: false);
            return;
        }
        var color = guide.Goal == GuideGoal.Van ? VanColor : CellColor;
        DrawChevrons(guide.Route, t, color);
    }

    // How strongly the way shows through the walls between it and the camera.
    private const float ThroughWalls = 0.45f;

    /// <summary>
    /// The chevrons faint and over everything drawn so far: a way along the far side of a wall or a cell block
    /// is hidden from the camera by it, and the player must still see where it goes. Drawn after the walls and
    /// before the figures, so nobody is painted over; the real chevrons come later with the translucent layer.
    /// </summary>
    public void DrawThroughWalls(double time)
    {
        var guide = Guide;
        if (guide == null || !guide.Showing || guide.Route.Count < 2) return;
        float t = (float)(time % 1000.0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (guide.Waiting) DrawChevrons(guide.Route, t, Draw2D.Fade(WaitColor, ThroughWalls * 0.8f), flowing: false);
        else DrawChevrons(guide.Route, t, Draw2D.Fade(guide.Goal == GuideGoal.Van ? VanColor : CellColor, ThroughWalls));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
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
    private static void DrawChevrons(IReadOnlyList<Vector3> route, float t, RColor color, bool flowing = true)
    {
        float phase = flowing ? (t * 1.6f) % ChevronSpacing : 0f;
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
                if (!flowing) k = Math.Max(k, 0.35f);
                Chevron(p, dir, 0.44f, Draw2D.Fade(Ink, 0.5f * k * color.A / 255f), 0.08f);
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

    // Room for a big level's officers from the start, so the arrow's first showing grows nothing.
    private readonly List<Officer> officers = new(64);

    /// <summary>An arrow at the edge of the picture towards the goal, while the goal is out of it.</summary>
    public void DrawEdgeArrow(Runtime rt, PCamera cam)
    {
        var guide = Guide;
        if (guide == null || !guide.Showing || guide.Goal == GuideGoal.None) return;
        int width = rt.Screen.Width, height = rt.Screen.Height;
        float uiScale = rt.UI.Scale;
        double time = rt.Time.GameTime;
        var goal = guide.GoalPosition + new Vector3(0, 1f, 0);
        var sp = cam.WorldToScreenPoint(goal);
        var p = new Vector2(sp.X, sp.Y);
        // The arrow keeps to the play area: clear of the HUD's bars along the top and the bottom.
        var area = rt.UI.PlayArea;
        float left = 80f * uiScale, right = width - 80f * uiScale;
        float top = area.Y * height, bottom = MathF.Min(height - 150f * uiScale, (area.Y + area.W) * height);
        bool inside = sp.Z > 0f && p.X > left && p.X < right && p.Y > top && p.Y < bottom;
        if (inside) return;

        var d = p - new Vector2(width * 0.5f, height * 0.5f);
        if (sp.Z <= 0f) d = -d;
        if (d.LengthSquared() < 1e-4f) d = new Vector2(0, -1);
        d = Vector2.Normalize(d);
        // The badge and its pointer stay wholly inside the safe rectangle.
        float r = 48f * uiScale, reach = r * 1.9f;
        var at = EdgePoint(d, left + reach, right - reach, top + reach * 0.6f, bottom - reach);
        float bob = MathF.Sin((float)(time % 1000.0) * 5f) * 6f * uiScale;
        at += d * bob;

        // Over an officer the badge turns see-through, so it never hides the danger.
        float alpha = 1f;
        officers.Clear();
        rt.CollectAll(officers);
        for (int i = 0; i < officers.Count; i++)
        {
            var o = officers[i];
            if (!o.IsActiveAndEnabled) continue;
            var os = cam.WorldToScreenPoint(o.Transform.Position + new Vector3(0, 1f, 0));
            if (os.Z > 0f && Vector2.Distance(new Vector2(os.X, os.Y), at) < r * 2.6f) { alpha = 0.35f; break; }
        }

        bool van = guide.Goal == GuideGoal.Van;
        var fill = Draw2D.Fade(van ? VanColor : PrisonerBadge, alpha);
        var ink = Draw2D.Fade(Ink, alpha);
        var white = Draw2D.Fade(RColor.White, alpha);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The pointer: a wide triangle past the badge, towards the goal.
        var n = new Vector2(-d.Y, d.X);
        var tip = at + d * (r * 1.75f);
        var b1 = at + d * (r * 0.55f) + n * (r * 0.72f);
        var b2 = at + d * (r * 0.55f) - n * (r * 0.72f);
        var o5 = 5f * uiScale;
        Draw2D.Triangle(tip + d * o5 * 1.6f, b1 + n * o5 - d * o5, b2 - n * o5 - d * o5, ink);
        Draw2D.Ellipse(at.X, at.Y + 4f * uiScale, r + o5, r + o5, new RColor(0, 0, 0, (int)(90 * alpha)), new RColor(0, 0, 0, (int)(90 * alpha)), 40);
        Draw2D.Ellipse(at.X, at.Y, r + o5, r + o5, ink, ink, 40);
        Draw2D.Triangle(tip, b1, b2, white);
        Draw2D.Ellipse(at.X, at.Y, r, r, white, Draw2D.Fade(new RColor(226, 232, 244, 255), alpha), 40);
        Draw2D.Ellipse(at.X, at.Y, r * 0.84f, r * 0.84f, Draw2D.Shade(fill, 1.12f), fill, 40);
        float s = r * 1.15f;
        if (van) VanGlyph(at, r * 0.62f, alpha);
        else Icons.Draw("prisoner", at.X - s / 2f, at.Y - s / 2f, s, s, white);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where a ray from the middle of the rectangle in direction d leaves it.</summary>
    private static Vector2 EdgePoint(Vector2 d, float left, float right, float top, float bottom)
    {
        var c = new Vector2((left + right) * 0.5f, (top + bottom) * 0.5f);
        float tx = d.X > 1e-4f ? (right - c.X) / d.X : d.X < -1e-4f ? (left - c.X) / d.X : float.MaxValue;
        float ty = d.Y > 1e-4f ? (bottom - c.Y) / d.Y : d.Y < -1e-4f ? (top - c.Y) / d.Y : float.MaxValue;
        return c + d * MathF.Max(0f, MathF.Min(tx, ty));
    }

    /// <summary>A little van side-on: body, cab window and two wheels.</summary>
    private static void VanGlyph(Vector2 c, float s, float alpha)
    {
        var w = Draw2D.Fade(RColor.White, alpha);
        var Ink = Draw2D.Fade(WayMarkers.Ink, alpha);
        Draw2D.RoundedRect(c.X - s, c.Y - s * 0.55f, s * 1.35f, s * 0.95f, s * 0.12f, w, w);
        Draw2D.RoundedRect(c.X + s * 0.3f, c.Y - s * 0.25f, s * 0.7f, s * 0.65f, s * 0.14f, w, w);
        var glass = Draw2D.Fade(new RColor(40, 150, 80, 255), alpha);
        Draw2D.Rect(c.X + s * 0.42f, c.Y - s * 0.15f, s * 0.38f, s * 0.25f, glass, glass);
        Draw2D.Ellipse(c.X - s * 0.55f, c.Y + s * 0.45f, s * 0.22f, s * 0.22f, Ink, Ink, 16);
        Draw2D.Ellipse(c.X + s * 0.55f, c.Y + s * 0.45f, s * 0.22f, s * 0.22f, Ink, Ink, 16);
    }

    public void Dispose() => Raylib.UnloadMesh(arrow);
}
