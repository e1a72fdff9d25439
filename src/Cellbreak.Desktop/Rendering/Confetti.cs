using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Draw2D = Cellbreak.Desktop.Ui.Draw2D;

namespace Cellbreak.Desktop.Rendering;

/// <summary>Paper confetti shot up from the bottom corners of the screen, fluttering down.</summary>
public sealed class Confetti
{
    private struct Piece
    {
        public Vector2 Pos, Vel;
        public float Spin, SpinRate, Flip, FlipRate, Size, Age, Life;
        public RColor Color;
    }

    public const int Capacity = 220;
    private readonly Piece[] pieces = new Piece[Capacity];
    private int count;
    /// <summary>
    /// The fixed seed gives the same sequence on each run, but a second Burst carries on from where
    /// the first stopped and so looks different.
    /// </summary>
    private readonly Random rng = new(3);
    private float unit = 1f;

    // Made with the confetti, not static: a static array would be made at the first win, in its frame.
    private readonly RColor[] colors =
    {
        new(255, 82, 82, 255), new(255, 196, 40, 255), new(64, 210, 120, 255), new(60, 170, 255, 255),
        new(190, 100, 255, 255), new(255, 120, 200, 255), new(255, 255, 255, 255),
    };

    public int Count => count;

    public void Clear() => count = 0;

    public void Burst(int width, int height)
    {
        unit = MathF.Max(0.5f, MathF.Min(width, height) / 720f);
        count = 0;
        for (int i = 0; i < Capacity; i++)
        {
            float r() => (float)rng.NextDouble();
            Vector2 pos, vel;
            if (i % 3 == 2)
            {
                // A rain from above, spread out so that it keeps coming for a couple of seconds.
                pos = new Vector2(r() * width, -20f * unit - r() * 700f * unit);
                vel = new Vector2((r() - 0.5f) * 120f, 80f + r() * 80f) * unit;
            }
            else
            {
                // Two cannons in the bottom corners, aimed up and inwards.
                bool left = i % 3 == 0;
                pos = new Vector2(left ? -10f : width + 10f, height * (0.8f + r() * 0.15f));
                float angle = 0.25f + r() * 0.55f;
                float speed = (1300f + r() * 900f) * unit;
                vel = new Vector2(MathF.Sin(angle) * speed * (left ? 1f : -1f), -MathF.Cos(angle) * speed);
            }
            pieces[count++] = new Piece
            {
                Pos = pos,
                Vel = vel,
                Spin = r() * 6.28f,
                SpinRate = (r() - 0.5f) * 12f,
                Flip = r() * 6.28f,
                FlipRate = 6f + r() * 8f,
                Size = (13f + r() * 11f) * unit,
                Life = 4.5f + r() * 2.5f,
                Color = colors[rng.Next(colors.Length)],
            };
        }
    }

    /// <summary>Moves the pieces by real time: the win panel stops the game's clock.</summary>
    public void Update(float dt)
    {
        if (count == 0 || dt <= 0f) return;
        // A long frame slows the confetti instead of flinging it, and drag stays at 0.87 or above.
        dt = MathF.Min(dt, 0.05f);
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref pieces[i];
            p.Age += dt;
            // The last live piece fills the gap. Going backwards means that piece has already been
            // moved this frame, so none is skipped or moved twice.
            if (p.Age >= p.Life) { pieces[i] = pieces[--count]; continue; }
            // Gravity against the drag below settles the fall near 520 / 2.6 = 200 pixels a
            // second, times unit.
            p.Vel.Y += 520f * unit * dt;
            // Paper falls slowly: strong drag, with a sideways flutter.
            float drag = MathF.Max(0f, 1f - dt * 2.6f);
            p.Vel *= drag;
            p.Vel.X += MathF.Sin(p.Flip * 0.5f) * 60f * unit * dt;
            p.Pos += p.Vel * dt;
            p.Spin += p.SpinRate * dt;
            p.Flip += p.FlipRate * dt;
        }
    }

    public void Draw()
    {
        if (count == 0) return;
        // Six vertices a piece, at most 1320, are reserved before the triangles begin so the batch
        // need not be flushed among them.
        Rlgl.CheckRenderBatchLimit(count * 6);
        Draw2D.BeginTriangles();
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pieces[i];
            float fade = Math.Clamp((p.Life - p.Age) / 0.6f, 0f, 1f);
            float flip = MathF.Cos(p.Flip);
            // The back of the paper is a little darker.
            var c = flip >= 0 ? p.Color : Draw2D.Shade(p.Color, 0.72f);
            c.A = (byte)(255 * fade);
            // The height shrinks with the cosine of the flip to fake a tumble; the 0.15 floor
            // keeps edge-on paper visible.
            float hw = p.Size * 0.5f, hh = p.Size * 0.3f * MathF.Max(0.15f, MathF.Abs(flip));
            float cs = MathF.Cos(p.Spin), sn = MathF.Sin(p.Spin);
            var ax = new Vector2(cs, sn) * hw;
            var ay = new Vector2(-sn, cs) * hh;
            var a = p.Pos - ax - ay; var b = p.Pos + ax - ay; var d = p.Pos + ax + ay; var e = p.Pos - ax + ay;
            V(a, c); V(b, c); V(d, c);
            V(a, c); V(d, c); V(e, c);
        }
        Draw2D.EndTriangles();
    }

    private static void V(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
