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

    /// <summary>The current lead of the framed point over the target (horizontal).</summary>
    public Vector3 Lead => lead;

    // A move this long in one frame is a teleport (a continue, a reset), not travel.
    private const float JumpDistance = 4f;
    private Vector3 lead;
    private Vector3 lastTargetPosition;
    private bool hasLast;
    private GameObject[] dangers = Array.Empty<GameObject>();

    protected override void OnEnable()
    {
        hasLast = false;
        lead = Vector3.Zero;
        // Officers belong to the level shown, which is built before the camera starts following.
        dangers = dangerRange > 0f ? GameObject.FindGameObjectsWithTag("Police") : Array.Empty<GameObject>();
    }

    protected override void LateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        float dt = Time.DeltaTime;
        var targetPos = target.Position;
        UpdateLead(targetPos, dt);

        float wantedHeading = target.EulerAngles.Y;
        float wantedHeight = targetPos.Y + height;
        float heading = Transform.EulerAngles.Y;
        float currentHeight = Transform.Position.Y;
        heading = MathUtil.LerpAngle(heading, wantedHeading, rotationDamping * dt);
        currentHeight = MathUtil.Lerp(currentHeight, wantedHeight, heightDamping * dt);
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
        if (lookAhead <= 0f && dangerRange <= 0f) { lead = Vector3.Zero; return; }
        if (moved.LengthSquared() > JumpDistance * JumpDistance) { lead = Vector3.Zero; return; }
        if (dt <= 0f) return;

        var wanted = Vector3.Zero;
        float speed = moved.Length() / dt;
        if (lookAhead > 0f && speed > 0.05f)
            wanted = moved / moved.Length() * (lookAhead * MathF.Min(1f, speed / MathF.Max(0.01f, lookAheadSpeed)));
        if (NearestDanger(targetPos, out var toDanger)) wanted += toDanger * dangerPull;
        float len = wanted.Length();
        if (len > maxLead) wanted *= maxLead / len;
        lead = Vector3.Lerp(lead, wanted, Math.Clamp(lookAheadDamping * dt, 0f, 1f));
    }

    private bool NearestDanger(Vector3 from, out Vector3 offset)
    {
        offset = Vector3.Zero;
        float best = dangerRange * dangerRange;
        bool found = false;
        for (int i = 0; i < dangers.Length; i++)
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
