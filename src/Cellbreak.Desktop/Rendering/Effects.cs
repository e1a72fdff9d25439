/*
 * Draws the translucent layer over the solid world (sight cones, dust, torch beams, glows, trails
 * and particles) and passes the screen cues and confetti on to Cues and Confetti. SetCamera has to
 * come first, because camera-facing shapes are built from the axes it stores. Torches queued by
 * AddTorch wait for DrawFans, which updates the cues, draws cones and dust, then empties the queue
 * under additive blending. Simulate advances the per-system records that DrawParticles reads.
 * DrawScreen and DrawOverlay finish a drawn frame, while Skip keeps cue and confetti timers going
 * through an undrawn one.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Game;
using Cellbreak.Platform;
using Raylib_cs;
using Transform = Cellbreak.Platform.Transform;
using PColor = Cellbreak.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>Translucent extras drawn after the solid world: sight fans, particles, debug lines.</summary>
public sealed class Effects : IDisposable
{
    /// <summary>
    /// A value type: code that changes a particle works on a copy and has to store it back in its
    /// list.
    /// </summary>
    private struct Particle
    {
        public Vector3 Pos, Vel;
        /// <summary>
        /// Age counts up in seconds and the particle is dropped on reaching Life, so Age / Life
        /// stays below 1 when drawn. Seed shifts the twinkle of sparkles so that they do not pulse
        /// together.
        /// </summary>
        public float Age, Life, Size, Seed;
    }

    /// <summary>
    /// State kept for one ParticleSystem: the "trail" kind uses Trail, the other kinds use
    /// Particles and Accumulator.
    /// </summary>
    private sealed class Emitter
    {
        // As many as a system ever holds, so the first puffs of dust in play grow nothing.
        public readonly List<Particle> Particles = new(96);
        /// <summary>
        /// Oldest point first, as new ones are appended. Simulate lets it reach 65 for a moment
        /// before trimming to 64, which still fits the capacity.
        /// </summary>
        public readonly List<(Vector3 pos, float age)> Trail = new(66);
        /// <summary>
        /// The fraction of a particle still owed, carried between frames so that the spawn rate
        /// does not depend on frame length.
        /// </summary>
        public float Accumulator;
        public Vector3 LastPos;
        /// <summary>
        /// False until the first Simulate call; until then LastPos means nothing.
        /// </summary>
        public bool HasLast;
    }

    /// <summary>
    /// Keys are held weakly, so a record goes away with its particle system and needs no removal
    /// here.
    /// </summary>
    private readonly ConditionalWeakTable<ParticleSystem, Emitter> emitters = new();
    private readonly Random rng = new(5);
    private Vector3 camRight = Vector3.UnitX, camUp = Vector3.UnitY, camPos;

    public Cues Cues { get; }
    public Confetti Confetti { get; } = new();
    public Pickups Pickups { get; } = new();

    /// <summary>
    /// Cues calls back into this object for dust and confetti. Confetti already exists here, since
    /// property initialisers run before the constructor body.
    /// </summary>
    public Effects() { Cues = new Cues(this); }

    private const int Triangles = 0x0004, Lines = 0x0001;

    /// <summary>
    /// Stores the view axes used by Puff, Star and the torch beams; until it is called, shapes face
    /// along the default axes.
    /// </summary>
    public void SetCamera(Transform cam)
    {
        camRight = cam.Right;
        camUp = cam.Up;
        camPos = cam.Position;
    }

    // ------------------------------------------------------------------ sight fans

    private static readonly RColor CalmFill = WorldLook.Rgb(Palette.ConeCalmFill);
    public static RColor CalmConeFill => CalmFill;
    private static readonly RColor CalmEdge = WorldLook.Rgb(Palette.ConeCalmEdge);
    private static readonly RColor AlarmFill = WorldLook.Rgb(Palette.ConeAlarmFill);
    private static readonly RColor AlarmEdge = WorldLook.Rgb(Palette.ConeAlarmEdge);

    /// <summary>Every live sight cone, coloured by its owner's alarm, then torch beams and glows over them.</summary>
    public void DrawFans(List<SightFan> fans, float dt)
    {
        // Must run before the loop: it refreshes the alarm level and the drawn lengths that each
        // cone takes from its Watch.
        Cues.Update(fans, dt);
        for (int i = 0; i < fans.Count; i++)
        {
            if (!fans[i].IsActiveAndEnabled) continue;
            var w = Cues.WatchOf(fans[i]);
            // The Watch's lengths are preferred because a person standing in a ray does not
            // shorten them. If the counts differ, the fan's own lengths keep angles and reaches
            // paired.
            DrawFan(fans[i], w.Lengths.Length == fans[i].Lengths.Length ? w.Lengths : fans[i].Lengths, w.Alarm);
        }
        DrawDust(dt);
        // Batched vertices take the blend state in force when they are flushed, so cones and dust
        // go out before the switch to additive, and the glows before the switch back.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawTorches();
        Pickups.DrawGlows(this);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>A bold cone on the floor: filled, with a strong rim along the far edge and down both sides.</summary>
    public void DrawFan(SightFan fan, float[] lengths, float alarm)
    {
        // A cone needs at least two rays to span a triangle; taking the shorter array keeps both
        // indexes in range.
        int n = Math.Min(fan.Angles.Length, lengths.Length);
        if (n < 2) return;
        var t = fan.Transform;
        var origin = t.Position;
        origin.Y = fan.Height;
        float yaw = MathUtil.YawOf(t.Forward);
        var fill = Ui.Draw2D.Lerp(CalmFill, AlarmFill, alarm);
        var edge = Ui.Draw2D.Lerp(CalmEdge, AlarmEdge, alarm);
        // Alpha is denser at the owner than at the far edge and rises with alarm: 170 to 185 at
        // the centre, 120 to 140 at the rim.
        var inner = new RColor(fill.R, fill.G, fill.B, (byte)(170 + 15 * alarm));
        var outer = new RColor(fill.R, fill.G, fill.B, (byte)(120 + 20 * alarm));
        var rim = new RColor(edge.R, edge.G, edge.B, (byte)235);
        var shade = new RColor((byte)40, (byte)20, (byte)0, (byte)70);
        // Room is reserved before the batch opens. The fill takes 3(n - 1) vertices and the n + 1
        // bands 12 each, 15n + 9 in all: for two rays that is 39, within the 84 asked for.
        Rlgl.CheckRenderBatchLimit(n * 30 + 24);
        Ui.Draw2D.BeginTriangles();
        for (int i = 0; i < n - 1; i++)
        {
            // A negative reach is treated as zero, which folds that ray onto the origin instead of
            // drawing it backwards.
            var a = origin + MathUtil.YawDirection(yaw + fan.Angles[i]) * Math.Max(0, lengths[i]);
            var b = origin + MathUtil.YawDirection(yaw + fan.Angles[i + 1]) * Math.Max(0, lengths[i + 1]);
            V(origin, inner); V(a, outer); V(b, outer);
        }
        // The rim: a band just inside the edge, and a faint dark line just outside it for bright floors.
        var lift = new Vector3(0, 0.006f, 0);
        var first = origin + MathUtil.YawDirection(yaw + fan.Angles[0]) * Math.Max(0, lengths[0]);
        var last = origin + MathUtil.YawDirection(yaw + fan.Angles[n - 1]) * Math.Max(0, lengths[n - 1]);
        // The outline is walked as a loop: origin, first ray, far edge, last ray, origin. Band
        // finds the inside from the walking direction, so swapping the ends of one edge would put
        // its rim outside the cone. The lift keeps the rim from lying in the same plane as the
        // fill.
        Band(origin + lift, first + lift, yaw, 0.11f, rim, shade);
        Band(last + lift, origin + lift, yaw, 0.11f, rim, shade);
        for (int i = 0; i < n - 1; i++)
        {
            var a = origin + MathUtil.YawDirection(yaw + fan.Angles[i]) * Math.Max(0, lengths[i]);
            var b = origin + MathUtil.YawDirection(yaw + fan.Angles[i + 1]) * Math.Max(0, lengths[i + 1]);
            Band(a + lift, b + lift, yaw, 0.13f, rim, shade);
        }
        Ui.Draw2D.EndTriangles();
    }

    /// <summary>A flat band along a - b on the floor: the coloured half inside the cone, a shadow half outside.</summary>
    private static void Band(Vector3 a, Vector3 b, float yaw, float width, RColor c, RColor shade)
    {
        var d = b - a;
        d.Y = 0;
        // Coinciding points, such as two rays of zero reach, have no direction; normalising them
        // would give NaN vertices.
        if (d.LengthSquared() < 1e-8f) return;
        d = Vector3.Normalize(d);
        // The cone's inside is on the right of each edge walked left to right: (d.Z, 0, -d.X) in this game's axes.
        var inward = new Vector3(d.Z, 0, -d.X);
        var ia = a + inward * width; var ib = b + inward * width;
        V(a, c); V(b, c); V(ib, c);
        V(a, c); V(ib, c); V(ia, c);
        // The same colour with zero alpha, so that only the opacity fades across the strip and the
        // tint stays.
        var clear = new RColor(shade.R, shade.G, shade.B, (byte)0);
        var oa = a - inward * width * 0.6f; var ob = b - inward * width * 0.6f;
        V(a, shade); V(oa, clear); V(ob, clear);
        V(a, shade); V(ob, clear); V(b, shade);
    }

    // ------------------------------------------------------------------ torches, halos, dust

    private readonly List<(Vector3 pos, Vector3 dir)> torches = new();

    /// <summary>Queues a torch beam for this frame (the character painter calls this for a guard's torch).</summary>
    public void AddTorch(Vector3 pos, Vector3 dir) => torches.Add((pos, dir));

    private void DrawTorches()
    {
        if (torches.Count == 0) return;
        // One torch takes at most 78 vertices: 6 for the beam, 24 for the lens puff and 48 for the
        // floor disc.
        Rlgl.CheckRenderBatchLimit(torches.Count * 100);
        Ui.Draw2D.BeginTriangles();
        for (int i = 0; i < torches.Count; i++)
        {
            var (p, dir) = torches[i];
            // A short soft beam, a bright lens and a pool of light on the floor ahead of the guard.
            var d = Vector3.Normalize(dir + new Vector3(0, -0.45f, 0));
            var end = p + d * 1.1f;
            var toCam = camPos - (p + end) * 0.5f;
            // Perpendicular to both the beam and the line to the camera, so the flat beam shows
            // its broad face. Looking straight along the beam makes the cross product vanish, and
            // the camera's right axis takes over.
            var side = Vector3.Cross(d, toCam);
            side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : camRight;
            var hot = new RColor(255, 240, 190, 70);
            var cold = new RColor(255, 240, 190, 0);
            V(p + side * 0.05f, hot); V(p - side * 0.05f, hot); V(end - side * 0.3f, cold);
            V(p + side * 0.05f, hot); V(end - side * 0.3f, cold); V(end + side * 0.3f, cold);
            Puff(p, 0.22f, new RColor(255, 245, 210, 210));
            var flat = new Vector3(dir.X, 0, dir.Z);
            // A torch pointing straight up or down has no heading on the floor, so it gets no pool
            // of light.
            if (flat.LengthSquared() > 1e-6f)
            {
                flat = Vector3.Normalize(flat);
                var pool = new Vector3(p.X, 0.04f, p.Z) + flat * 1.5f;
                FloorDisc(pool, flat, 0.9f, 0.6f, new RColor(255, 236, 180, 90));
            }
        }
        Ui.Draw2D.EndTriangles();
        // The queue holds one frame only; a torch has to be added again each frame to stay lit.
        torches.Clear();
    }

    /// <summary>A soft oval on the floor, long along the given direction (inside a triangle batch).</summary>
    private static void FloorDisc(Vector3 c, Vector3 along, float length, float width, RColor col)
    {
        var clear = new RColor(col.R, col.G, col.B, (byte)0);
        var across = new Vector3(-along.Z, 0, along.X);
        const int seg = 16;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.PI * 2 * i / seg, a1 = MathF.PI * 2 * (i + 1) / seg;
            V(c, col);
            V(c + along * (MathF.Cos(a0) * length) + across * (MathF.Sin(a0) * width), clear);
            V(c + along * (MathF.Cos(a1) * length) + across * (MathF.Sin(a1) * width), clear);
        }
    }

    /// <summary>A camera-facing soft disc (call inside a triangle batch or alone).</summary>
    public void Halo(Vector3 p, float size, RColor c)
    {
        Rlgl.CheckRenderBatchLimit(32);
        Ui.Draw2D.BeginTriangles();
        Puff(p, size, c);
        Ui.Draw2D.EndTriangles();
    }

    /// <summary>A four-pointed glint facing the camera.</summary>
    public void Glint(Vector3 p, float size, RColor c)
    {
        Rlgl.CheckRenderBatchLimit(12);
        Ui.Draw2D.BeginTriangles();
        Star(p, size, c);
        Ui.Draw2D.EndTriangles();
    }

    /// <summary>A soft round pool of light lying on the floor.</summary>
    public void FloorGlow(Vector3 p, float radius, RColor c)
    {
        var clear = new RColor(c.R, c.G, c.B, (byte)0);
        const int seg = 20;
        Rlgl.CheckRenderBatchLimit(seg * 3);
        Ui.Draw2D.BeginTriangles();
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.PI * 2 * i / seg, a1 = MathF.PI * 2 * (i + 1) / seg;
            V(p, c);
            V(p + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, clear);
            V(p + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, clear);
        }
        Ui.Draw2D.EndTriangles();
    }

    // A door bursting open throws a few dozen puffs; room for several doors at once from the start.
    private readonly List<Particle> dust = new(256);
    private static readonly RColor DustColor = new(196, 178, 150, 255);

    public void AddDust(Vector3 pos, Vector3 vel, float size, float life) =>
        dust.Add(new Particle { Pos = pos, Vel = vel, Size = size, Life = life, Seed = (float)rng.NextDouble() });

    /// <summary>
    /// Moves and draws the dust in a single pass, so puffs age only on frames that are drawn.
    /// </summary>
    private void DrawDust(float dt)
    {
        if (dust.Count == 0) return;
        Rlgl.CheckRenderBatchLimit(dust.Count * 24);
        Ui.Draw2D.BeginTriangles();
        // Backwards, so that removing a puff does not make the loop skip the next one.
        for (int i = dust.Count - 1; i >= 0; i--)
        {
            var p = dust[i];
            p.Age += dt;
            // Expired puffs leave before the division below, which keeps k under 1 and the alpha
            // from going negative.
            if (p.Age >= p.Life) { dust.RemoveAt(i); continue; }
            p.Pos += p.Vel * dt;
            // Drag, clamped at zero: a frame of 0.5 s would give a factor of -0.5 and throw the
            // puff backwards.
            p.Vel *= MathF.Max(0f, 1f - dt * 3f);
            p.Vel.Y -= dt * 0.4f;
            dust[i] = p;
            float k = p.Age / p.Life;
            // Two layers make one puff: a wide one growing from 0.7 to 2 times its size, and a
            // smaller core over it. Halfway through its life the wide layer's alpha is 235 * 0.5 *
            // 0.85, about 99.
            Puff(p.Pos, p.Size * (0.7f + k * 1.3f), new RColor(DustColor.R, DustColor.G, DustColor.B, (byte)(235 * (1f - k) * (1f - k * 0.3f))));
            Puff(p.Pos, p.Size * (0.35f + k * 0.6f), new RColor(DustColor.R, DustColor.G, DustColor.B, (byte)(200 * (1f - k))));
        }
        Ui.Draw2D.EndTriangles();
    }

    // ------------------------------------------------------------------ screen layer

    private readonly List<SightFan> skipFans = new();

    /// <summary>Keeps the cues following the game through a frame that is simulated but not drawn.</summary>
    public void Skip(Runtime rt)
    {
        skipFans.Clear();
        rt.CollectAll(skipFans);
        // Cones follow game time, while the capture, door and confetti effects use unscaled time,
        // as they do on a drawn frame.
        Cues.Update(skipFans, rt.Time.FrameDeltaTime);
        Cues.Watchgame(rt, rt.Time.UnscaledDeltaTime);
        Confetti.Update(rt.Time.UnscaledDeltaTime);
        // No beams are drawn on this frame, so its queued torches are dropped rather than piling
        // up for the next one.
        torches.Clear();
    }

    /// <summary>Marks over guards, the capture's red edges and confetti, over the finished 3D picture.</summary>
    public void DrawScreen(Runtime rt, Cellbreak.Platform.Camera cam, int width, int height)
    {
        float real = rt.Time.UnscaledDeltaTime;
        // Runs before the drawing below, so a capture shows its red edges in the same frame. A
        // frame should call either this method or Skip, since both advance the same timers.
        Cues.Watchgame(rt, real);
        Confetti.Update(real);
        // Culling also applies at flush time, so what is pending goes out first. With culling off,
        // screen shapes show whichever way their corners are wound; the second flush draws them
        // before it is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Cues.DrawScreen(cam, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>What goes over the HUD and panels: the win's confetti.</summary>
    public void DrawOverlay()
    {
        if (Confetti.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Confetti.Draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void V(Vector3 p, RColor c)
    {
        // The colour comes first because rlgl gives each vertex the colour current when it is
        // added.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ------------------------------------------------------------------ particles

    /// <summary>Makes a system's record ahead of its first frame (one switched off until play begins, the player's).</summary>
    public void Prime(ParticleSystem ps) => emitters.GetValue(ps, static _ => new Emitter());

    /// <summary>Moves the particles of one system by the frame's game time and spawns new ones while it emits.</summary>
    public void Simulate(ParticleSystem ps, float dt)
    {
        var e = emitters.GetValue(ps, static _ => new Emitter());
        var pos = ps.Transform.Position;
        bool live = ps.IsActiveAndEnabled;
        // Ageing below does not depend on this, so existing points and particles fade out after
        // the system stops emitting.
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
                // A point is added on the first call, then only when the system has moved more
                // than 0.05 since the previous call (0.0025 is the square). Standing still adds
                // nothing and the streak dies away.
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
                    // At 10 a second, two frames of 0.05 s make one puff. The limit of 96 matches
                    // the list's capacity, so one very long frame cannot make it grow.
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
        // Stored even while not emitting, so a trail that starts again measures its step from the
        // latest position, not from where it stopped.
        e.LastPos = pos;
        e.HasLast = true;
    }

    public void DrawParticles(ParticleSystem ps, double time)
    {
        // A system that has been neither primed nor simulated has no record, and nothing to draw.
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
                // Width and alpha fall to zero at 0.45 s, the age at which Simulate drops a point;
                // the two numbers must agree or widths would turn negative. At 0.225 s the
                // half-width is 0.11.
                float w0 = 0.22f * (1f - a0 / 0.45f), w1 = 0.22f * (1f - a1 / 0.45f);
                var c0 = new RColor(c.R, c.G, c.B, (byte)(c.A * 0.7f * (1f - a0 / 0.45f)));
                var c1 = new RColor(c.R, c.G, c.B, (byte)(c.A * 0.7f * (1f - a1 / 0.45f)));
                var d = p1 - p0;
                d.Y = 0;
                // Two points at the same place on the floor give no sideways direction, so a fixed
                // one avoids a NaN.
                var side = d.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(-d.Z, 0, d.X)) : Vector3.UnitX;
                QuadStrip(p0 - side * w0, p0 + side * w0, p1 - side * w1, p1 + side * w1, c0, c1);
                var up = Vector3.UnitY;
                // The upright ribbon is 2 * w0 tall, matching the full width of the flat one.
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
                // Swings between 0 and 1, so the glint's size pulses between 0.6 and 1.2 times
                // while it shrinks with age.
                float tw = 0.5f + 0.5f * MathF.Sin((float)time * 18f + p.Seed * 3f);
                float s = p.Size * (1f - life) * (0.6f + 0.6f * tw);
                var col = new RColor(c.R, c.G, c.B, (byte)(c.A * (1f - life)));
                Star(p.Pos, s, col);
            }
            else
            {
                // Puffs swell from 0.6 to 2 times their size as they thin out from 45% of the
                // system's alpha to nothing.
                float s = p.Size * (0.6f + life * 1.4f);
                var col = new RColor(c.R, c.G, c.B, (byte)(c.A * 0.45f * (1f - life)));
                Puff(p.Pos, s, col);
            }
        }
        Ui.Draw2D.EndTriangles();
    }

    /// <summary>
    /// Joins the pair a0, b0 to the pair a1, b1 with two triangles sharing the diagonal a0 - b1;
    /// the colour runs from c0 to c1 along the strip.
    /// </summary>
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
        // Each arm is a thin triangle, clear at the tip and coloured at a base 0.22 times as wide
        // as the arm is long on either side of the centre. The caller opens the batch and reserves
        // 12 vertices.
        V(p - r, clear); V(p + u2, c); V(p - u2, c);
        V(p + r, clear); V(p - u2, c); V(p + u2, c);
        V(p + u, clear); V(p - r2, c); V(p + r2, c);
        V(p - u, clear); V(p + r2, c); V(p - r2, c);
    }

    /// <summary>A soft round puff: a bright centre fading to the rim.</summary>
    private void Puff(Vector3 p, float s, RColor c)
    {
        var clear = new RColor(c.R, c.G, c.B, (byte)0);
        // Eight slices make 24 vertices, which callers count when reserving; a change here changes
        // their sums.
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
        // Passing Lines makes rlgl read the vertices in pairs, one segment each, instead of in
        // threes.
        Ui.Draw2D.BeginTriangles(Lines);
        foreach (var (a, b, col) in lines)
        {
            var c = CharacterPainter.Col(col);
            V(a, c); V(b, c);
        }
        Ui.Draw2D.EndTriangles();
    }

    public void Dispose() => Pickups.Dispose();
}
