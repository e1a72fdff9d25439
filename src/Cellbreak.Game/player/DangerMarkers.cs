using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>What an officer or camera is doing, as its cone shows it.</summary>
public enum DangerState { Calm, Searching, Chasing }

/// <summary>One mark at the edge of the play area: where it sits and which way the danger lies.</summary>
public struct DangerMarker
{
    /// <summary>Where the mark sits, as fractions of the window from its top left.</summary>
    public Vector2 Position;
    /// <summary>From the mark towards the danger, on screen (y down).</summary>
    public Vector2 Direction;
    public DangerState State;
    /// <summary>Metres from the player, along the floor.</summary>
    public float Distance;
    public bool IsCamera;
    public GameObject Source;
}

/// <summary>
/// Every officer and camera near the player that the picture does not show (off screen or under the HUD) gets
/// a mark at the edge of the play area, pointing its way, in the colour of its cone; visible ones get none.
/// Worked out here, headless, so the window only draws the marks and tests can read them.
/// </summary>
public sealed class DangerMarkers : Behaviour
{
    public const int MaxMarkers = 32;
    /// <summary>Officers and cameras nearer than this, along the floor, are marked when unseen.</summary>
    public float range = 12f;
    /// <summary>
    /// An officer walking the player's way closes the gap at both their speeds, so he is marked from further off:
    /// at 12 m a player running at him would have about a second between the mark and the touch.
    /// </summary>
    public float approachRange = 18f;
    /// <summary>Share of the play area, each side, between its edge and the middle of a mark.</summary>
    public float inset = 0.06f;
    /// <summary>A cone that stood down this recently still reads as searching.</summary>
    public float searchHold = 2f;

    private readonly DangerMarker[] markers = new DangerMarker[MaxMarkers];
    private int count;
    private readonly List<Officer> officers = new(256);
    private readonly List<FixedCamera> cameras = new(256);
    // When each source was last alarmed, by index: officers first, then cameras.
    // Sized for the largest level's officers and cameras, so the first gathering in play makes none.
    private float[] alarmedAt = new float[256];
    private bool gathered;
    private MySmoothFollow? follow;
    private Camera? view;

    public int Count => count;
    public ReadOnlySpan<DangerMarker> Markers => markers.AsSpan(0, count);

    protected override void Awake()
    {
        follow = GameObject.GetComponent<MySmoothFollow>();
        view = GameObject.GetComponent<Camera>();
    }

    protected override void LateUpdate()
    {
        count = 0;
        // Marks belong to play: none while the camera glides in, after the end or while the HUD is away.
        if (follow == null || view == null || !follow.Enabled) { gathered = false; return; }
        if (!gathered) Gather();
        var gm = GameManager.Instance;
        var screen = GamePlayScript.Static;
        if (gm.gameover || gm.win || gm.timeover || screen == null || screen.IsDestroyed || !screen.canvas.Enabled) return;
        var player = follow.target;
        if (player == null || player.GameObject.IsDestroyed || !player.GameObject.ActiveInHierarchy) return;
        var from = player.Position;
        float now = Time.GameTime;
        var area = Runtime.UI.PlayArea;
        for (int i = 0; i < officers.Count; i++)
        {
            var o = officers[i];
            if (o == null || o.IsDestroyed || !o.IsActiveAndEnabled) continue;
            if (o.Alarmed) alarmedAt[i] = now;
            var state = o.Chasing ? DangerState.Chasing : Searching(o.Alarmed, alarmedAt[i], now);
            float reach = Approaching(o.Transform, from) ? approachRange : range;
            Consider(o.GameObject, o.Transform.Position + new Vector3(0, 1.3f, 0), from, state, false, area, reach);
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int slot = officers.Count + i;
            if (c == null || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (c.Alarmed) alarmedAt[slot] = now;
            var state = c.startFollow ? DangerState.Chasing : Searching(c.Alarmed, alarmedAt[slot], now);
            Consider(c.GameObject, c.Transform.Position, from, state, true, area, range);
        }
    }

    /// <summary>
    /// An officer within reach is drawn in the top quarter of the play area or above it, under the HUD: where a
    /// frame that ignored the HUD would lose him. Screenshots of the frame keeping danger in view wait for this.
    /// </summary>
    public bool OfficerNearTop()
    {
        if (follow == null || view == null || !follow.Enabled || !gathered) return false;
        var player = follow.target;
        if (player == null || player.GameObject.IsDestroyed || !player.GameObject.ActiveInHierarchy) return false;
        var area = Runtime.UI.PlayArea;
        var screen = Runtime.Screen;
        for (int i = 0; i < officers.Count; i++)
        {
            var o = officers[i];
            if (o == null || o.IsDestroyed || !o.IsActiveAndEnabled) continue;
            var p = o.Transform.Position;
            var flat = p - player.Position;
            flat.Y = 0f;
            if (flat.Length() > range) continue;
            var s = view.WorldToScreenPoint(p + new Vector3(0, 1.3f, 0));
            float x = s.X / Math.Max(1, screen.Width), y = s.Y / Math.Max(1, screen.Height);
            if (s.Z > 0f && x > 0.05f && x < 0.95f && y < area.Y + area.W * 0.25f) return true;
        }
        return false;
    }

    /// <summary>The officer faces the player, give or take 60 degrees, along the floor.</summary>
    private static bool Approaching(Transform officer, Vector3 player)
    {
        var facing = officer.Forward;
        facing.Y = 0f;
        var toward = player - officer.Position;
        toward.Y = 0f;
        float lengths = facing.Length() * toward.Length();
        return lengths > 1e-4f && Vector3.Dot(facing, toward) > 0.5f * lengths;
    }

    private DangerState Searching(bool alarmed, float lastAlarmed, float now) =>
        alarmed || (lastAlarmed >= 0f && now - lastAlarmed < searchHold) ? DangerState.Searching : DangerState.Calm;

    /// <summary>The level's officers and cameras, found once each time following starts (the level is built by then).</summary>
    private void Gather()
    {
        officers.Clear();
        cameras.Clear();
        Runtime.CollectAll(officers);
        Runtime.CollectAll(cameras);
        int n = officers.Count + cameras.Count;
        if (alarmedAt.Length < n) alarmedAt = new float[n];
        Array.Fill(alarmedAt, -1f);
        gathered = true;
    }

    private void Consider(GameObject source, Vector3 point, Vector3 from, DangerState state, bool isCamera, Vector4 area, float reach)
    {
        var flat = point - from;
        flat.Y = 0f;
        float distance = flat.Length();
        if (distance > reach || count >= MaxMarkers) return;
        var s = view!.WorldToScreenPoint(point);
        var screen = Runtime.Screen;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        var at = new Vector2(s.X / w, s.Y / h);
        bool ahead = s.Z > 0.1f;
        if (ahead && at.X >= area.X && at.X <= area.X + area.Z && at.Y >= area.Y && at.Y <= area.Y + area.W) return;

        // From the middle of the play area towards the danger, in pixels so the slant is true on any window.
        var centre = new Vector2(area.X + area.Z * 0.5f, area.Y + area.W * 0.5f);
        var d = (at - centre) * new Vector2(w, h);
        if (!ahead) d = -d;
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0f, -1f);
        d = Vector2.Normalize(d);
        float left = (area.X + area.Z * inset) * w, right = (area.X + area.Z * (1f - inset)) * w;
        float top = (area.Y + area.W * inset) * h, bottom = (area.Y + area.W * (1f - inset)) * h;
        var c = centre * new Vector2(w, h);
        float tx = d.X > 1e-5f ? (right - c.X) / d.X : d.X < -1e-5f ? (left - c.X) / d.X : float.MaxValue;
        float ty = d.Y > 1e-5f ? (bottom - c.Y) / d.Y : d.Y < -1e-5f ? (top - c.Y) / d.Y : float.MaxValue;
        var edge = c + d * MathF.Max(0f, MathF.Min(tx, ty));
        markers[count++] = new DangerMarker
        {
            Position = new Vector2(edge.X / w, edge.Y / h),
            Direction = d,
            State = state,
            Distance = distance,
            IsCamera = isCamera,
            Source = source,
        };
    }
}
