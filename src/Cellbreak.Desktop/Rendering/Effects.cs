using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Platform;
using Raylib_cs;
using Transform = Cellbreak.Platform.Transform;
using PColor = Cellbreak.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>Translucent extras drawn after the solid world: sight fans, particles, debug lines.</summary>
public sealed class Effects
{
    private struct Particle
    {
        public Vector3 Pos, Vel;
        public float Age, Life, Size, Seed;
    }

    private sealed class Emitter
    {
        public readonly List<Particle> Particles = new();
        public readonly List<(Vector3 pos, float age)> Trail = new();
        public float Accumulator;
        public Vector3 LastPos;
        public bool HasLast;
    }

    private readonly ConditionalWeakTable<ParticleSystem, Emitter> emitters = new();
    private readonly Random rng = new(5);
    private Vector3 camRight = Vector3.UnitX, camUp = Vector3.UnitY;

    private const int Triangles = 0x0004, Lines = 0x0001;

    public void SetCamera(Transform cam)
    {
        camRight = cam.Right;
        camUp = cam.Up;
    }

    // ------------------------------------------------------------------ sight fans

    public void DrawFan(SightFan fan)
    {
        int n = Math.Min(fan.Angles.Length, fan.Lengths.Length);
        if (n < 2) return;
        var t = fan.Transform;
        var origin = t.Position;
        origin.Y = fan.Height;
        float yaw = MathUtil.YawOf(t.Forward);
        var c = CharacterPainter.Col(fan.Color);
        var inner = c;
        var outer = new RColor(c.R, c.G, c.B, (byte)(c.A * 0.35f));
        Rlgl.CheckRenderBatchLimit(n * 9 + 8);
        Ui.Draw2D.BeginTriangles();
        for (int i = 0; i < n - 1; i++)
        {
            var a = origin + MathUtil.YawDirection(yaw + fan.Angles[i]) * Math.Max(0, fan.Lengths[i]);
            var b = origin + MathUtil.YawDirection(yaw + fan.Angles[i + 1]) * Math.Max(0, fan.Lengths[i + 1]);
            V(origin, inner); V(a, outer); V(b, outer);
        }
        Ui.Draw2D.EndTriangles();
        // A brighter rim along the far edge.
        var rim = new RColor(c.R, c.G, c.B, (byte)Math.Min(255, c.A * 2 + 40));
        Ui.Draw2D.BeginTriangles(Lines);
        for (int i = 0; i < n - 1; i++)
        {
            var a = origin + MathUtil.YawDirection(yaw + fan.Angles[i]) * Math.Max(0, fan.Lengths[i]);
            var b = origin + MathUtil.YawDirection(yaw + fan.Angles[i + 1]) * Math.Max(0, fan.Lengths[i + 1]);
            V(a + new Vector3(0, 0.005f, 0), rim); V(b + new Vector3(0, 0.005f, 0), rim);
        }
        Ui.Draw2D.EndTriangles();
    }

    private static void V(Vector3 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ------------------------------------------------------------------ particles

    /// <summary>Moves the particles of one system by the frame's game time and spawns new ones while it emits.</summary>
    public void Simulate(ParticleSystem ps, float dt)
    {
        var e = emitters.GetValue(ps, static _ => new Emitter());
        var pos = ps.Transform.Position;
        bool live = ps.IsActiveAndEnabled;
        bool emitting = live && ps.Emitting;
        switch (ps.Kind)
        {
            case "trail":
                for (int i = e.Trail.Count - 1; i >= 0; i--)
                {
                    var (p, age) = e.Trail[i];
                    age += dt;
                    if (age > 0.45f) e.Trail.RemoveAt(i); else e.Trail[i] = (p, age);
                }
                if (emitting && (!e.HasLast || Vector3.DistanceSquared(e.LastPos, pos) > 0.0025f))
                {
                    // Just above the ground so the streak does not sink into the floor.
                    e.Trail.Add((pos + new Vector3(0, 0.06f, 0), 0f));
                    if (e.Trail.Count > 64) e.Trail.RemoveAt(0);
                }
                break;
            default:
                bool sparkle = ps.Kind == "sparkle";
                if (emitting)
                {
                    e.Accumulator += dt * (sparkle ? 28f : 10f);
                    while (e.Accumulator >= 1f && e.Particles.Count < 96)
                    {
                        e.Accumulator -= 1f;
                        var dir = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
                        e.Particles.Add(sparkle
                            ? new Particle { Pos = pos + dir * 0.6f, Vel = new Vector3(0, 0.4f, 0), Life = 0.5f + (float)rng.NextDouble() * 0.5f, Size = 0.07f + (float)rng.NextDouble() * 0.06f, Seed = (float)rng.NextDouble() * 6f }
                            : new Particle { Pos = pos + dir * 0.2f, Vel = dir * 0.35f + new Vector3(0, 0.7f, 0), Life = 0.8f + (float)rng.NextDouble() * 0.6f, Size = 0.18f + (float)rng.NextDouble() * 0.12f, Seed = (float)rng.NextDouble() * 6f });
                    }
                }
                for (int i = e.Particles.Count - 1; i >= 0; i--)
                {
                    var p = e.Particles[i];
                    p.Age += dt;
                    p.Pos += p.Vel * dt;
                    p.Vel *= MathF.Max(0f, 1f - dt * 1.5f);
                    if (p.Age >= p.Life) e.Particles.RemoveAt(i); else e.Particles[i] = p;
                }
                break;
        }
        e.LastPos = pos;
        e.HasLast = true;
    }

    public void DrawParticles(ParticleSystem ps, double time)
    {
        if (!emitters.TryGetValue(ps, out var e)) return;
        var c = CharacterPainter.Col(ps.Color);
        if (ps.Kind == "trail")
        {
            int n = e.Trail.Count;
            if (n < 2) return;
            // Two crossed ribbons so the streak reads from any side.
            Rlgl.CheckRenderBatchLimit(n * 12);
            Ui.Draw2D.BeginTriangles();
            for (int i = 0; i < n - 1; i++)
            {
                var (p0, a0) = e.Trail[i];
                var (p1, a1) = e.Trail[i + 1];
                float w0 = 0.22f * (1f - a0 / 0.45f), w1 = 0.22f * (1f - a1 / 0.45f);
                var c0 = new RColor(c.R, c.G, c.B, (byte)(c.A * 0.7f * (1f - a0 / 0.45f)));
                var c1 = new RColor(c.R, c.G, c.B, (byte)(c.A * 0.7f * (1f - a1 / 0.45f)));
                var d = p1 - p0;
                d.Y = 0;
                var side = d.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(-d.Z, 0, d.X)) : Vector3.UnitX;
                QuadStrip(p0 - side * w0, p0 + side * w0, p1 - side * w1, p1 + side * w1, c0, c1);
                var up = Vector3.UnitY;
                QuadStrip(p0, p0 + up * w0 * 2f, p1, p1 + up * w1 * 2f, c0, c1);
            }
            Ui.Draw2D.EndTriangles();
            return;
        }
        bool sparkle = ps.Kind == "sparkle";
        int count = e.Particles.Count;
        if (count == 0) return;
        Rlgl.CheckRenderBatchLimit(count * 24);
        Ui.Draw2D.BeginTriangles();
        for (int i = 0; i < count; i++)
        {
            var p = e.Particles[i];
            float life = p.Age / p.Life;
            if (sparkle)
            {
                float tw = 0.5f + 0.5f * MathF.Sin((float)time * 18f + p.Seed * 3f);
                float s = p.Size * (1f - life) * (0.6f + 0.6f * tw);
                var col = new RColor(c.R, c.G, c.B, (byte)(c.A * (1f - life)));
                Star(p.Pos, s, col);
            }
            else
            {
                float s = p.Size * (0.6f + life * 1.4f);
                var col = new RColor(c.R, c.G, c.B, (byte)(c.A * 0.45f * (1f - life)));
                Puff(p.Pos, s, col);
            }
        }
        Ui.Draw2D.EndTriangles();
    }

    private static void QuadStrip(Vector3 a0, Vector3 b0, Vector3 a1, Vector3 b1, RColor c0, RColor c1)
    {
        V(a0, c0); V(b0, c0); V(b1, c1);
        V(a0, c0); V(b1, c1); V(a1, c1);
    }

    /// <summary>A four-pointed glint facing the camera.</summary>
    private void Star(Vector3 p, float s, RColor c)
    {
        var clear = new RColor(c.R, c.G, c.B, (byte)0);
        var r = camRight * s;
        var u = camUp * s;
        var r2 = camRight * s * 0.22f;
        var u2 = camUp * s * 0.22f;
        V(p - r, clear); V(p + u2, c); V(p - u2, c);
        V(p + r, clear); V(p - u2, c); V(p + u2, c);
        V(p + u, clear); V(p - r2, c); V(p + r2, c);
        V(p - u, clear); V(p + r2, c); V(p - r2, c);
    }

    /// <summary>A soft round puff: a bright centre fading to the rim.</summary>
    private void Puff(Vector3 p, float s, RColor c)
    {
        var clear = new RColor(c.R, c.G, c.B, (byte)0);
        const int seg = 8;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.PI * 2 * i / seg, a1 = MathF.PI * 2 * (i + 1) / seg;
            var e0 = p + (camRight * MathF.Cos(a0) + camUp * MathF.Sin(a0)) * s;
            var e1 = p + (camRight * MathF.Cos(a1) + camUp * MathF.Sin(a1)) * s;
            V(p, c); V(e0, clear); V(e1, clear);
        }
    }

    // ------------------------------------------------------------------ debug view

    public void DrawDebugLines(List<(Vector3 from, Vector3 to, PColor color)> lines)
    {
        if (lines.Count == 0) return;
        Rlgl.CheckRenderBatchLimit(lines.Count * 2);
        Ui.Draw2D.BeginTriangles(Lines);
        foreach (var (a, b, col) in lines)
        {
            var c = CharacterPainter.Col(col);
            V(a, c); V(b, c);
        }
        Ui.Draw2D.EndTriangles();
    }
}
