using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Game;
using Cellbreak.Platform;
using Raylib_cs;
using PCamera = Cellbreak.Platform.Camera;
using RColor = Raylib_cs.Color;
using Draw2D = Cellbreak.Desktop.Ui.Draw2D;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// What the player must notice at once, read from the game's state each frame and drawn only:
/// a guard's alarm (red cone, "!" and "?"), the capture (shake and red edges), doors bursting open,
/// confetti on a win. Nothing here feeds back into the game.
/// </summary>
public sealed class Cues
{
    public enum Mark { None, Alert, Search }

    /// <summary>What one sight cone's owner is doing, as the renderer follows it.</summary>
    public sealed class Watch
    {
        internal Officer? Officer;
        internal FixedCamera? Camera;
        internal bool Resolved;
        internal bool WasAlarmed;
        internal float Since;       // seconds in the current alarmed or calm spell
        internal bool EverAlarmed;
        public float Alarm;         // 0 calm .. 1 alarmed, smoothed for the cone's colour
        public Mark Mark;
        public float MarkAge;       // seconds the current mark has shown, for its pop
        internal Mark LastMark;
        internal RayCast[] Rays = Array.Empty<RayCast>();
        /// <summary>Each ray's reach as drawn: a person in the way does not cut the cone, walls do.</summary>
        public float[] Lengths = Array.Empty<float>();
    }

    public const float AlertHold = 1.2f;
    public const float SearchAfter = 2f;
    public const float ShakeTime = 0.45f, FlashTime = 0.9f;

    private readonly ConditionalWeakTable<SightFan, Watch> watches = new();
    // Room for a big level's guards and doors from the start, so the first alarm in play grows nothing.
    private readonly List<SightFan> marked = new(64);
    private readonly List<EscapeCollider> doors = new(64);
    private readonly ConditionalWeakTable<EscapeCollider, StrongBox<bool>> doorOpen = new();
    private readonly Effects effects;
    private bool wasGameOver, wasWin, primed;
    private float shake, flash;
    private readonly Random rng = new(11);

    public Cues(Effects effects) { this.effects = effects; }

    public Watch WatchOf(SightFan fan)
    {
        var w = watches.GetValue(fan, static _ => new Watch());
        if (!w.Resolved)
        {
            w.Officer = fan.GameObject.GetComponent<Officer>();
            w.Camera = fan.GameObject.GetComponent<FixedCamera>();
            var rays = new List<RayCast>();
            fan.GameObject.GetComponentsInChildren(rays);
            w.Rays = rays.ToArray();
            w.Lengths = (float[])fan.Lengths.Clone();
            w.Resolved = true;
        }
        return w;
    }

    /// <summary>Advances the cue state of every live cone by the frame's game time.</summary>
    public void Update(List<SightFan> fans, float dt)
    {
        marked.Clear();
        var gm = GameManager.Instance;
        bool over = gm.gameover || gm.win || gm.timeover;
        for (int i = 0; i < fans.Count; i++)
        {
            var fan = fans[i];
            if (!fan.IsActiveAndEnabled) continue;
            var w = WatchOf(fan);
            if (w.Lengths.Length != fan.Lengths.Length) w.Lengths = (float[])fan.Lengths.Clone();
            for (int r = 0; r < w.Rays.Length; r++)
            {
                var ray = w.Rays[r];
                int slot = ray.fanSlot;
                if (slot < 0 || slot >= w.Lengths.Length) continue;
                if (!ray.HitCharacter) w.Lengths[slot] = fan.Lengths[slot];
            }
            for (int r = 0; r < w.Lengths.Length; r++) if (w.Lengths[r] <= 0f) w.Lengths[r] = fan.Lengths[r];
            bool alarmed = w.Officer != null ? w.Officer.Alarmed : w.Camera != null && w.Camera.Alarmed;
            bool chasing = w.Officer != null && w.Officer.Chasing || w.Camera != null && w.Camera.startFollow;
            if (alarmed != w.WasAlarmed) { w.Since = 0f; w.WasAlarmed = alarmed; if (alarmed) w.EverAlarmed = true; }
            else w.Since += dt;
            // After a capture the guards stand down, but the cone that caught the player stays red.
            float target = alarmed ? 1f : 0f;
            float rate = alarmed ? 12f : gm.gameover ? 0f : 2.5f;
            w.Alarm += (target - w.Alarm) * Math.Clamp(dt * rate, 0f, 1f);
            Mark m;
            if (over) m = Mark.None;
            else if (alarmed) m = chasing || w.Since < AlertHold ? Mark.Alert : Mark.Search;
            else m = w.EverAlarmed && w.Since < SearchAfter ? Mark.Search : Mark.None;
            if (m != w.LastMark) { w.MarkAge = 0f; w.LastMark = m; }
            else w.MarkAge += dt;
            w.Mark = m;
            if (m != Mark.None) marked.Add(fan);
        }
    }

    /// <summary>Watches the game for the moments that get a one-off effect: capture, win, doors opening.</summary>
    public void Watchgame(Runtime rt, float dt)
    {
        var gm = GameManager.Instance;
        bool gameplay = rt.Scenes.ActiveName == GameScenes.GamePlay;
        if (primed && gameplay)
        {
            if (gm.gameover && !wasGameOver) { shake = ShakeTime; flash = FlashTime; }
            if (gm.win && !wasWin) effects.Confetti.Burst(rt.Screen.Width, rt.Screen.Height);
        }
        // The win's confetti belongs to its panel: it goes with the level, not into the next screen.
        if (!gameplay || (wasWin && !gm.win)) effects.Confetti.Clear();
        wasGameOver = gm.gameover;
        wasWin = gm.win;
        primed = true;
        shake = MathF.Max(0f, shake - dt);
        flash = MathF.Max(0f, flash - dt);

        doors.Clear();
        rt.CollectAll(doors);
        for (int i = 0; i < doors.Count; i++)
        {
            var d = doors[i];
            var open = doorOpen.GetValue(d, static e => new StrongBox<bool>(e.once));
            if (d.once && !open.Value && d.gate != null) DoorDust(d);
            open.Value = d.once;
        }
    }

    /// <summary>A door's record made with the level, not when it first shows.</summary>
    public void Prime(EscapeCollider d) => doorOpen.GetValue(d, static e => new StrongBox<bool>(e.once));

    private void DoorDust(EscapeCollider d)
    {
        var gate = d.gate!.Transform;
        // The middle of the door leaf, where the bars meet the floor.
        var centre = gate.Position + MathUtil.YawDirection(d.gateCloseRot + 90f) * (LevelBuilder.Tile / 2f);
        var along = MathUtil.YawDirection(d.gateCloseRot + 90f);
        for (int i = 0; i < 34; i++)
        {
            float u = (float)rng.NextDouble() * 2f - 1f;
            var p = centre + along * u * LevelBuilder.Tile * 0.5f + new Vector3(0, 0.1f + (float)rng.NextDouble() * 0.35f, 0);
            // Rolling out low along the floor on both sides of the door, a few thrown higher.
            var outward = new Vector3(-along.Z, 0, along.X) * ((i & 1) == 0 ? 1f : -1f);
            var v = outward * (1.2f + (float)rng.NextDouble() * 1.6f) + along * u * 0.8f + new Vector3(0, 0.3f + (float)rng.NextDouble() * (i % 5 == 0 ? 1.6f : 0.5f), 0);
            effects.AddDust(p, v, 0.45f + (float)rng.NextDouble() * 0.4f, 0.7f + (float)rng.NextDouble() * 0.6f);
        }
    }

    /// <summary>The view shaken for a moment after a capture; the game's camera itself never moves.</summary>
    public Matrix4x4 ShakeView(Matrix4x4 view)
    {
        if (shake <= 0f) return view;
        float k = shake / ShakeTime;
        float a = 0.22f * k * k;
        double t = Raylib.GetTime();
        float dx = a * MathF.Sin((float)t * 71f), dy = a * MathF.Sin((float)t * 53f + 1.3f);
        return view * Matrix4x4.CreateTranslation(dx, dy, 0f);
    }

    // ------------------------------------------------------------------ screen layer

    private static readonly RColor AlertFill = new(235, 40, 40, 255);
    private static readonly RColor SearchFill = new(255, 176, 32, 255);
    private static readonly RColor Ink = new(255, 255, 255, 255);
    private static readonly RColor Edge = new(40, 16, 16, 255);

    /// <summary>Marks over alarmed guards and cameras in view, marks at the edge for those out of it, and the capture's red edges.</summary>
    public void DrawScreen(PCamera cam, int width, int height)
    {
        float unit = MathF.Max(0.6f, MathF.Min(width, height) / 720f);
        var area = cam.GameObject.Runtime.UI.PlayArea;
        float left = area.X * width, right = (area.X + area.Z) * width, top = area.Y * height, bottom = (area.Y + area.W) * height;
        for (int i = 0; i < marked.Count; i++)
        {
            var fan = marked[i];
            var w = WatchOf(fan);
            var p = fan.Transform.Position;
            p.Y += w.Officer != null ? Characters.Height * CharacterPainter.VisualScale + 0.75f : 0.9f;
            var s = cam.WorldToScreenPoint(p);
            var at = new Vector2(s.X, s.Y);
            // Out of the play area the edge marks speak for the guard.
            if (s.Z <= 0.1f || at.X < left || at.X > right || at.Y < top || at.Y > bottom) continue;
            // Pop in: overshoot, then settle; the alert keeps a gentle throb.
            float age = w.MarkAge;
            float pop = age < 0.18f ? age / 0.18f * 1.3f : age < 0.3f ? 1.3f - (age - 0.18f) / 0.12f * 0.3f : 1f;
            if (w.Mark == Mark.Alert && age >= 0.3f) pop = 1f + 0.07f * MathF.Sin(age * 10f);
            float r = 27f * unit * pop;
            Badge(at, r, w.Mark, Vector2.UnitY);
        }
        var edge = cam.GameObject.GetComponent<DangerMarkers>();
        if (edge != null && edge.IsActiveAndEnabled) DrawEdgeMarks(edge.Markers, width, height, unit);
        if (flash > 0f) EdgeFlash(width, height, flash / FlashTime);
    }

    /// <summary>The cone colours: calm, searching, chasing.</summary>
    public static RColor StateColor(DangerState state) => state switch
    {
        DangerState.Chasing => AlertFill,
        DangerState.Searching => SearchFill,
        _ => Effects.CalmConeFill,
    };

    /// <summary>Small pointed discs at the play area's edge towards unseen officers and cameras; nearer ones are larger.</summary>
    private static void DrawEdgeMarks(ReadOnlySpan<DangerMarker> marks, int width, int height, float unit)
    {
        for (int i = 0; i < marks.Length; i++)
        {
            var m = marks[i];
            var c = new Vector2(m.Position.X * width, m.Position.Y * height);
            var d = m.Direction;
            float near = 1f - Math.Clamp(m.Distance / 12f, 0f, 1f);
            float r = (13f + 6f * near) * unit;
            // Sit back from the edge by the pointer's length, so the whole mark stays in the play area.
            c -= d * (r * 0.9f);
            var fill = StateColor(m.State);
            var side = new Vector2(-d.Y, d.X);
            Draw2D.Triangle(c + side * (r * 0.78f), c + d * (r * 1.85f), c - side * (r * 0.78f), Edge);
            Draw2D.Ellipse(c.X, c.Y, r * 1.22f, r * 1.22f, Edge, Edge, 24);
            Draw2D.Triangle(c + side * (r * 0.6f), c + d * (r * 1.55f), c - side * (r * 0.6f), fill);
            Draw2D.Ellipse(c.X, c.Y, r, r, Draw2D.Shade(fill, 1.12f), Draw2D.Shade(fill, 0.88f), 24);
            float t = r * 0.24f;
            if (m.State == DangerState.Chasing)
            {
                Draw2D.Stroke(c + new Vector2(0, -r * 0.55f), c + new Vector2(0, r * 0.18f), t * 1.1f, Ink);
                Draw2D.Ellipse(c.X, c.Y + r * 0.52f, t * 0.62f, t * 0.62f, Ink, Ink, 10);
            }
            else if (m.IsCamera)
            {
                // A camera's lens.
                Draw2D.Rect(c.X - r * 0.5f, c.Y - r * 0.32f, r * 0.7f, r * 0.64f, Edge, Edge);
                Draw2D.Triangle(new Vector2(c.X + r * 0.2f, c.Y), new Vector2(c.X + r * 0.6f, c.Y - r * 0.3f), new Vector2(c.X + r * 0.6f, c.Y + r * 0.3f), Edge);
            }
            else
            {
                // An officer's cap: crown and peak.
                Draw2D.Ellipse(c.X, c.Y - r * 0.08f, r * 0.48f, r * 0.3f, Edge, Edge, 14);
                Draw2D.Rect(c.X - r * 0.55f, c.Y + r * 0.14f, r * 1.1f, r * 0.18f, Edge, Edge);
            }
        }
    }

    private static void Badge(Vector2 c, float r, Mark mark, Vector2 point)
    {
        var fill = mark == Mark.Alert ? AlertFill : SearchFill;
        // A pointer from the bubble towards the guard (down, or to where it is off screen).
        var side = new Vector2(-point.Y, point.X);
        Draw2D.Triangle(c + side * (r * 0.45f) + point * (r * 0.7f), c + point * (r * 1.55f), c - side * (r * 0.45f) + point * (r * 0.7f), Edge);
        Draw2D.Ellipse(c.X, c.Y + r * 0.08f, r * 1.16f, r * 1.16f, Edge, Edge, 28);
        Draw2D.Triangle(c + side * (r * 0.32f) + point * (r * 0.75f), c + point * (r * 1.32f), c - side * (r * 0.32f) + point * (r * 0.75f), fill);
        Draw2D.Ellipse(c.X, c.Y, r, r, Draw2D.Shade(fill, 1.12f), Draw2D.Shade(fill, 0.88f), 28);
        float t = r * 0.22f;
        if (mark == Mark.Alert)
        {
            Draw2D.Stroke(c + new Vector2(0, -r * 0.55f), c + new Vector2(0, r * 0.2f), t * 1.15f, Ink);
            Draw2D.Ellipse(c.X, c.Y + r * 0.55f, t * 0.68f, t * 0.68f, Ink, Ink, 12);
        }
        else
        {
            // A question mark: the hook, the stem, the dot.
            var hook = c + new Vector2(0, -r * 0.22f);
            float hr = r * 0.34f;
            Draw2D.Arc(hook, hr - t * 0.5f, hr + t * 0.5f, MathF.PI * 0.95f, MathF.PI * 2.45f, Ink, 20);
            Draw2D.Stroke(hook + new Vector2(hr * 0.2f, hr * 0.98f), new Vector2(c.X, c.Y + r * 0.25f), t, Ink);
            Draw2D.Ellipse(c.X, c.Y + r * 0.58f, t * 0.62f, t * 0.62f, Ink, Ink, 12);
        }
    }

    /// <summary>Red glow creeping in from the four edges, fading out.</summary>
    private static void EdgeFlash(int width, int height, float k)
    {
        float a = k * k * 210f;
        var red = new RColor((byte)230, (byte)20, (byte)30, (byte)Math.Clamp(a, 0f, 255f));
        var clear = new RColor((byte)230, (byte)20, (byte)30, (byte)0);
        float d = MathF.Min(width, height) * 0.22f;
        Rlgl.CheckRenderBatchLimit(24);
        Draw2D.BeginTriangles();
        Quad(0, 0, width, 0, width - d, d, d, d, red, clear);                  // top
        Quad(width, height, 0, height, d, height - d, width - d, height - d, red, clear); // bottom
        Quad(0, height, 0, 0, d, d, d, height - d, red, clear);                // left
        Quad(width, 0, width, height, width - d, height - d, width - d, d, red, clear); // right
        Draw2D.EndTriangles();
    }

    /// <summary>A band from an outer edge (a, b) to an inner one (c, d), outer colour fading inwards.</summary>
    private static void Quad(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, RColor outer, RColor inner)
    {
        V(ax, ay, outer); V(bx, by, outer); V(cx, cy, inner);
        V(ax, ay, outer); V(cx, cy, inner); V(dx, dy, inner);
    }

    private static void V(float x, float y, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }
}
