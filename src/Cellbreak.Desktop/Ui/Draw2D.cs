/*
 * Turns simple 2D shapes into coloured triangles in raylib's immediate-mode batch. The shape
 * methods share one path: reserve room for the vertices, open with BeginTriangles, emit corners
 * through V and close with EndTriangles; Stroke gets there by way of Triangle and Ellipse. Room is
 * reserved before the triangles are opened, so a full batch is flushed between shapes and not
 * inside one. Winding differs from shape to shape, so callers turn backface culling off first, as
 * WayMarkers does around its edge arrow.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Ui;

/// <summary>Filled 2D shapes with vertical gradients, drawn straight into the batch (culling off).</summary>
public static class Draw2D
{
    /// <summary>
    /// Matches rlgl's RL_TRIANGLES; a constant, so it can serve as the default argument below.
    /// </summary>
    private const int Triangles = 0x0004;

    /// <summary>
    /// Starts untextured triangles. The batch otherwise keeps the texture of whatever was drawn last
    /// (a font atlas after text), so point every vertex at the shapes texture's white texel.
    /// </summary>
    public static void BeginTriangles(int mode = Triangles)
    {
        var tex = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(mode);
        // At least 1, so a texture without a size cannot cause a division by zero.
        float w = MathF.Max(1, tex.Width), h = MathF.Max(1, tex.Height);
        // The middle of the shapes rectangle, scaled to 0..1. rlgl keeps the current texture
        // coordinate for the vertices that follow, which is why V never sets one.
        Rlgl.TexCoord2f((rect.X + rect.Width * 0.5f) / w, (rect.Y + rect.Height * 0.5f) / h);
        Rlgl.Normal3f(0, 0, 1);
    }

    public static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Blends all four channels, alpha included. Clamping t keeps each result within a byte, and
    /// the cast drops the fraction: 0 to 255 at t = 0.5 gives 127.
    /// </summary>
    public static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Scales the alpha the colour already has and does not replace it: alpha 128 faded by 0.5
    /// becomes 64. Clamped first, since a cast from outside 0..255 would not give a usable byte.
    /// </summary>
    public static RColor Fade(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));
    /// <summary>
    /// Scales red, green and blue and leaves alpha alone. A k above 1 brightens until a channel
    /// stops at 255: 200 at k = 1.5 would be 300.
    /// </summary>
    public static RColor Shade(RColor c, float k) => new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    private static void V(float x, float y, RColor c)
    {
        // Colour goes first, because rlgl stores the current colour with a vertex when it is
        // added.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>Rounded rectangle; top and bottom colours blend down the height.</summary>
    public static void RoundedRect(float x, float y, float w, float h, float radius, RColor top, RColor bottom, int segments = 8)
    {
        // Also keeps h from being zero where At divides by it.
        if (w <= 0 || h <= 0) return;
        // At most half the shorter side, so opposite arcs cannot overlap: 100 by 20 with radius 15
        // is drawn with 10.
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (radius < 0.5f) { Rect(x, y, w, h, top, bottom); return; }
        // The fan uses 12 * (segments + 1) vertices, 108 at 8 segments; this reserves 126.
        Rlgl.CheckRenderBatchLimit(4 * segments * 3 + 30);
        BeginTriangles();
        float cx = x + w * 0.5f, cy = y + h * 0.5f;
        RColor At(float py) => Lerp(top, bottom, (py - y) / h);
        // Fan from the centre round the outline: corners as arcs.
        Span<Vector2> pts = stackalloc Vector2[4 * (segments + 1)];
        // Running write index, shared by the four Corner calls and afterwards the number of
        // points.
        int k = 0;
        // The span comes in as a parameter because a local function cannot capture one.
        void Corner(Span<Vector2> p, float ccx, float ccy, float a0)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = a0 + MathF.PI * 0.5f * i / segments;
                p[k++] = new Vector2(ccx + MathF.Cos(a) * radius, ccy + MathF.Sin(a) * radius);
            }
        }
        // Clockwise from the top right. Each arc must end where the next side begins, or the
        // outline would cross itself.
        Corner(pts, x + w - radius, y + radius, -MathF.PI * 0.5f);
        Corner(pts, x + w - radius, y + h - radius, 0f);
        Corner(pts, x + radius, y + h - radius, MathF.PI * 0.5f);
        Corner(pts, x + radius, y + radius, MathF.PI);
        var cc = At(cy);
        for (int i = 0; i < k; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % k];
            V(cx, cy, cc); V(a.X, a.Y, At(a.Y)); V(b.X, b.Y, At(b.Y));
        }
        EndTriangles();
    }

    /// <summary>A band of the given width round the outside of a rounded rectangle.</summary>
    public static void RoundedBorder(float x, float y, float w, float h, float radius, float width, RColor c, int segments = 8)
    {
        if (w <= 0 || h <= 0 || width <= 0) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        int n = 4 * (segments + 1);
        Span<Vector2> inner = stackalloc Vector2[n];
        Span<Vector2> outer = stackalloc Vector2[n];
        Contour(inner, x, y, w, h, radius, segments);
        // Growing the box and the radius by the same width keeps both sets of arcs on the same
        // centres: w = 100, radius 10 and width 4 put the right-hand centre at x + 90 for both.
        // Equal point counts let index i pair inner with outer.
        Contour(outer, x - width, y - width, w + 2 * width, h + 2 * width, radius + width, segments);
        Rlgl.CheckRenderBatchLimit(n * 6);
        BeginTriangles();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            V(inner[i].X, inner[i].Y, c); V(outer[i].X, outer[i].Y, c); V(outer[j].X, outer[j].Y, c);
            V(inner[i].X, inner[i].Y, c); V(outer[j].X, outer[j].Y, c); V(inner[j].X, inner[j].Y, c);
        }
        EndTriangles();
    }

    /// <summary>Outline points of a rounded rectangle, clockwise from the top right corner.</summary>
    private static void Contour(Span<Vector2> p, float x, float y, float w, float h, float r, int segments)
    {
        int k = 0;
        for (int c = 0; c < 4; c++)
        {
            // c runs top right, bottom right, bottom left, top left, and each arc starts a quarter
            // turn after the last; c = 1 starts at angle 0.
            float ccx = c < 2 ? x + w - r : x + r;
            float ccy = c == 1 || c == 2 ? y + h - r : y + r;
            float a0 = -MathF.PI * 0.5f + c * MathF.PI * 0.5f;
            for (int i = 0; i <= segments; i++)
            {
                float a = a0 + MathF.PI * 0.5f * i / segments;
                p[k++] = new Vector2(ccx + MathF.Cos(a) * r, ccy + MathF.Sin(a) * r);
            }
        }
    }

    /// <summary>A ring round the outside of an ellipse.</summary>
    public static void EllipseBorder(float cx, float cy, float rx, float ry, float width, RColor c, int segments = 40)
    {
        Rlgl.CheckRenderBatchLimit(segments * 6);
        BeginTriangles();
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * 2 * i / segments, a1 = MathF.PI * 2 * (i + 1) / segments;
            float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
            V(cx + c0 * rx, cy + s0 * ry, c); V(cx + c0 * (rx + width), cy + s0 * (ry + width), c); V(cx + c1 * (rx + width), cy + s1 * (ry + width), c);
            V(cx + c0 * rx, cy + s0 * ry, c); V(cx + c1 * (rx + width), cy + s1 * (ry + width), c); V(cx + c1 * rx, cy + s1 * ry, c);
        }
        EndTriangles();
    }

    public static void Rect(float x, float y, float w, float h, RColor top, RColor bottom)
    {
        if (w <= 0 || h <= 0) return;
        Rlgl.CheckRenderBatchLimit(6);
        BeginTriangles();
        V(x, y, top); V(x + w, y, top); V(x + w, y + h, bottom);
        V(x, y, top); V(x + w, y + h, bottom); V(x, y + h, bottom);
        EndTriangles();
    }

    public static void Ellipse(float cx, float cy, float rx, float ry, RColor top, RColor bottom, int segments = 40)
    {
        if (rx <= 0 || ry <= 0) return;
        Rlgl.CheckRenderBatchLimit(segments * 3);
        BeginTriangles();
        // 0 at the top of the ellipse and 1 at the bottom: with cy = 50 and ry = 20, y = 30 gives
        // 0 and y = 50 gives 0.5.
        RColor At(float py) => Lerp(top, bottom, (py - (cy - ry)) / (2 * ry));
        var cc = At(cy);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * 2 * i / segments, a1 = MathF.PI * 2 * (i + 1) / segments;
            float x0 = cx + MathF.Cos(a0) * rx, y0 = cy + MathF.Sin(a0) * ry, x1 = cx + MathF.Cos(a1) * rx, y1 = cy + MathF.Sin(a1) * ry;
            V(cx, cy, cc); V(x0, y0, At(y0)); V(x1, y1, At(y1));
        }
        EndTriangles();
    }

    /// <summary>A pie slice from twelve o'clock, clockwise, clipped to the rectangle (or its inscribed ellipse).</summary>
    public static void RadialFill(float x, float y, float w, float h, float amount, bool ellipse, RColor c)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        // Steps follow the amount, so slices stay near 1/64 of a turn: 0.25 takes 16.
        int steps = Math.Max(2, (int)(64 * amount));
        float cx = x + w / 2, cy = y + h / 2;
        Rlgl.CheckRenderBatchLimit(steps * 3);
        BeginTriangles();
        Vector2 Edge(float a)
        {
            // Angle 0 points up, as screen y grows downwards.
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            if (ellipse) return new Vector2(cx + d.X * w / 2, cy + d.Y * h / 2);
            // Distances along the ray to the vertical and horizontal sides; the nearer one is hit
            // first. Pointing right in a 40 by 20 box, sx is 20 and sy is MaxValue, so the ray
            // stops at the middle of the right side.
            float sx = MathF.Abs(d.X) > 1e-5f ? (w / 2) / MathF.Abs(d.X) : float.MaxValue;
            float sy = MathF.Abs(d.Y) > 1e-5f ? (h / 2) / MathF.Abs(d.Y) : float.MaxValue;
            float s = MathF.Min(sx, sy);
            return new Vector2(cx + d.X * s, cy + d.Y * s);
        }
        for (int i = 0; i < steps; i++)
        {
            var a = Edge(MathF.PI * 2 * amount * i / steps);
            var b = Edge(MathF.PI * 2 * amount * (i + 1) / steps);
            V(cx, cy, c); V(a.X, a.Y, c); V(b.X, b.Y, c);
        }
        EndTriangles();
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        Rlgl.CheckRenderBatchLimit(3);
        BeginTriangles();
        V(a.X, a.Y, col); V(b.X, b.Y, col); V(c.X, c.Y, col);
        EndTriangles();
    }

    /// <summary>A thick line with round ends.</summary>
    public static void Stroke(Vector2 a, Vector2 b, float width, RColor c)
    {
        var d = b - a;
        float len = d.Length();
        // Too short to have a direction, so it becomes a single dot and the division by len is
        // avoided.
        if (len < 1e-4f) { Ellipse(a.X, a.Y, width / 2, width / 2, c, c, 12); return; }
        // Half the width, at right angles to the line: (0,0) to (10,0) with width 4 gives (0,2).
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        Triangle(a + n, b + n, b - n, c);
        Triangle(a + n, b - n, a - n, c);
        Ellipse(a.X, a.Y, width / 2, width / 2, c, c, 12);
        Ellipse(b.X, b.Y, width / 2, width / 2, c, c, 12);
    }

    /// <summary>An arc band between two radii, angles in radians clockwise from three o'clock (screen y down).</summary>
    public static void Arc(Vector2 center, float inner, float outer, float a0, float a1, RColor c, int segments = 32)
    {
        Rlgl.CheckRenderBatchLimit(segments * 6);
        BeginTriangles();
        for (int i = 0; i < segments; i++)
        {
            // Splits the sweep evenly whatever its length; a1 below a0 simply runs anticlockwise.
            float t0 = a0 + (a1 - a0) * i / segments, t1 = a0 + (a1 - a0) * (i + 1) / segments;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            var p0 = center + d0 * inner; var p1 = center + d0 * outer; var p2 = center + d1 * outer; var p3 = center + d1 * inner;
            V(p0.X, p0.Y, c); V(p1.X, p1.Y, c); V(p2.X, p2.Y, c);
            V(p0.X, p0.Y, c); V(p2.X, p2.Y, c); V(p3.X, p3.Y, c);
        }
        EndTriangles();
    }

    /// <summary>
    /// Fills a fan from center, so the whole outline must be visible in straight lines from that
    /// point, or triangles spill outside it. The last point joins the first; an empty span draws
    /// nothing.
    /// </summary>
    public static void Polygon(ReadOnlySpan<Vector2> pts, Vector2 center, RColor c)
    {
        Rlgl.CheckRenderBatchLimit(pts.Length * 3);
        BeginTriangles();
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            V(center.X, center.Y, c); V(a.X, a.Y, c); V(b.X, b.Y, c);
        }
        EndTriangles();
    }
}
