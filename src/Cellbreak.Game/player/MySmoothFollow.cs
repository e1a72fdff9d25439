using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// Trails the target at a distance and height, swinging round behind it the short way. The point it
/// frames leads the target in its direction of travel and leans towards the nearest officer, so what
/// comes next is on screen before it arrives; the heading is never touched by that lead.
/// </summary>
public sealed class MySmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;

    /// <summary>How far ahead of the target the camera frames, in world units, at full speed.</summary>
    public float lookAhead;
    /// <summary>Speed of the target (units per second) that earns the full look-ahead.</summary>
    public float lookAheadSpeed = 6f;
    /// <summary>Rate, per second, at which the framed point catches up with the wanted lead.</summary>
    public float lookAheadDamping = 2f;
    /// <summary>Officers closer than this to the target pull the framed point towards them.</summary>
    public float dangerRange;
    /// <summary>Share of the way to the nearest officer that the framed point leans.</summary>
    public float dangerPull = 0.4f;
    /// <summary>Upper bound of the whole lead, so the target never leaves the middle of the picture.</summary>
    public float maxLead = 5f;
    /// <summary>
    /// Frame the target at the middle of the play area the HUD leaves free, not of the whole window: the lens
    /// is shifted there, so the heading and the tilt stay as they are.
    /// </summary>
    public bool framePlayArea;
    /// <summary>The nearest officer closer than this is kept inside the play area as long as the target can stay in it too.</summary>
    public float keepInViewRange;
    /// <summary>Share of the play area, each side, an officer kept in view stays clear of its edge.</summary>
    public float keepInViewMargin = 0.05f;

    /// <summary>The current lead of the framed point over the target (horizontal).</summary>
    public Vector3 Lead => lead;

    // A move this long in one frame is a teleport (a continue, a reset), not travel.
    private const float JumpDistance = 4f;
    private Vector3 lead;
    private Vector3 lastTargetPosition;
    private bool hasLast;
    // Held from the start and refilled at each enable: the follow begins in a play frame.
    private readonly List<GameObject> dangers = new(64);
    private Camera? view;
    // The pose of this frame, for trying out framed points.
    private float poseHeading, poseHeight;

    /// <summary>An officer is this much above the ground at the top of the cap, as drawn.</summary>
    public const float OfficerTop = 2.6f;

    protected override void OnEnable()
    {
        hasLast = false;
        lead = Vector3.Zero;
        view = GameObject.GetComponent<Camera>();
        // Officers belong to the level shown, which is built before the camera starts following.
        dangers.Clear();
        if (dangerRange > 0f || keepInViewRange > 0f) Runtime.FindAllWithTag("Police", dangers);
    }

    protected override void LateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        float dt = Time.DeltaTime;
        var targetPos = target.Position;

        float wantedHeading = target.EulerAngles.Y;
        float wantedHeight = targetPos.Y + height;
        float heading = Transform.EulerAngles.Y;
        float currentHeight = Transform.Position.Y;
        heading = MathUtil.LerpAngle(heading, wantedHeading, rotationDamping * dt);
        currentHeight = MathUtil.Lerp(currentHeight, wantedHeight, heightDamping * dt);
        poseHeading = heading;
        poseHeight = currentHeight;
        FrameCentre(dt);
        UpdateLead(targetPos, dt);
        var focus = targetPos + lead;
        var pos = focus - MathUtil.YawDirection(heading) * distance;
        pos.Y = currentHeight;
        Transform.Position = pos;
        Transform.LookAt(focus, Vector3.UnitY);
    }

    private void UpdateLead(Vector3 targetPos, float dt)
    {
        if (!hasLast) { lastTargetPosition = targetPos; hasLast = true; }
        var moved = targetPos - lastTargetPosition;
        moved.Y = 0f;
        lastTargetPosition = targetPos;
        if (lookAhead <= 0f && dangerRange <= 0f && keepInViewRange <= 0f) { lead = Vector3.Zero; return; }
        if (moved.LengthSquared() > JumpDistance * JumpDistance) { lead = Vector3.Zero; return; }
        if (dt <= 0f) return;

        var wanted = Vector3.Zero;
        float speed = moved.Length() / dt;
        if (lookAhead > 0f && speed > 0.05f)
            wanted = moved / moved.Length() * (lookAhead * MathF.Min(1f, speed / MathF.Max(0.01f, lookAheadSpeed)));
        if (NearestDanger(targetPos, dangerRange, out var toDanger)) wanted += toDanger * dangerPull;
        float len = wanted.Length();
        if (len > maxLead) wanted *= maxLead / len;
        float rate = lookAheadDamping;
        if (NearestDanger(targetPos, keepInViewRange, out var near) && KeepInView(targetPos, near, ref wanted)) rate = MathF.Max(rate, 4f);
        lead = Vector3.Lerp(lead, wanted, Math.Clamp(rate * dt, 0f, 1f));
    }

    /// <summary>The lens's centre eases to the middle of the play area, from wherever the glide in left it.</summary>
    private void FrameCentre(float dt)
    {
        if (view == null || !framePlayArea) return;
        var area = Runtime.UI.PlayArea;
        var want = new Vector2(area.X + area.Z * 0.5f, area.Y + area.W * 0.5f);
        view.ViewCenter = Vector2.Lerp(view.ViewCenter, want, Math.Clamp(4f * dt, 0f, 1f));
    }

    /// <summary>
    /// Moves the framed point towards the officer at <paramref name="offset"/> from the target, the least that
    /// brings him inside the play area; never so far that the target leaves it. True when it had to move.
    /// </summary>
    private bool KeepInView(Vector3 targetPos, Vector3 offset, ref Vector3 wanted)
    {
        if (view == null) return false;
        var officer = targetPos + offset;
        var start = targetPos + wanted;
        var toward = officer - start;
        toward.Y = 0f;
        if (OfficerInView(officer, start)) return false;
        // The least share of the way that shows him, found by halving; then as much of it as keeps the target in.
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 10; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (OfficerInView(officer, start + toward * mid)) hi = mid; else lo = mid;
        }
        float t = hi;
        if (!TargetInView(targetPos, start + toward * t))
        {
            lo = 0f;
            for (int i = 0; i < 10; i++)
            {
                float mid = (lo + t) * 0.5f;
                if (TargetInView(targetPos, start + toward * mid)) lo = mid; else t = mid;
            }
            t = lo;
        }
        wanted += toward * t;
        return t > 0f;
    }

    private bool OfficerInView(Vector3 officer, Vector3 focus) =>
        InPlayArea(officer, focus, keepInViewMargin) && InPlayArea(officer + new Vector3(0, OfficerTop, 0), focus, keepInViewMargin);

    private bool TargetInView(Vector3 targetPos, Vector3 focus) =>
        InPlayArea(targetPos, focus, 0.1f) && InPlayArea(targetPos + new Vector3(0, 1.8f, 0), focus, 0.1f);

    /// <summary>Whether a point would be drawn inside the play area, less a margin, with the camera framing <paramref name="focus"/>.</summary>
    private bool InPlayArea(Vector3 world, Vector3 focus, float margin)
    {
        var f = FramedAt(world, focus);
        if (f.Z <= 0f) return false;
        var a = Runtime.UI.PlayArea;
        if (!framePlayArea) a = new Vector4(0f, 0f, 1f, 1f);
        float mx = a.Z * margin, my = a.W * margin;
        return f.X >= a.X + mx && f.X <= a.X + a.Z - mx && f.Y >= a.Y + my && f.Y <= a.Y + a.W - my;
    }

    /// <summary>Window fractions (x, y from the top left) and depth of a point, were the camera to frame <paramref name="focus"/> now.</summary>
    public Vector3 FramedAt(Vector3 world, Vector3 focus)
    {
        if (view == null) return new Vector3(0.5f, 0.5f, -1f);
        var pos = focus - MathUtil.YawDirection(poseHeading) * distance;
        pos.Y = poseHeight;
        var clip = Vector4.Transform(new Vector4(world, 1f), Matrix4x4.CreateLookAt(pos, focus, Vector3.UnitY) * view.Projection);
        if (clip.W <= 1e-4f) return new Vector3(0.5f, 0.5f, -1f);
        return new Vector3((1f - clip.X / clip.W) * 0.5f, (1f - clip.Y / clip.W) * 0.5f, clip.W);
    }

    private bool NearestDanger(Vector3 from, float range, out Vector3 offset)
    {
        offset = Vector3.Zero;
        if (range <= 0f) return false;
        float best = range * range;
        bool found = false;
        for (int i = 0; i < dangers.Count; i++)
        {
            var d = dangers[i];
            if (d == null || d.IsDestroyed || !d.ActiveInHierarchy) continue;
            var o = d.Transform.Position - from;
            o.Y = 0f;
            float sq = o.LengthSquared();
            if (sq >= best) continue;
            best = sq;
            offset = o;
            found = true;
        }
        return found;
    }
}
