using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A guard's eye: one physics ray along the object's forward axis.</summary>
public sealed class RayCast : Behaviour
{
    public float Range = 2f;
    public bool isPetrollingPolice;
    public bool isFixedSpotPolice;
    public bool isCCTVCamera;
    // Sized for a full level, so the first capture in play does not grow it.
    public List<PrisonerAI> objs = new(LevelCheck.MaxPrisoners);
    /// <summary>The level's live rays on active objects, as of this ray's last re-arm (none before its first).</summary>
    public List<RayCast> rayCastObjects
    {
        get
        {
            if (lastRearmFrame < 0) return noRays;
            var s = Shared;
            if (s.foundFrame != s.frame)
            {
                s.foundFrame = s.frame;
                s.found.Clear();
                for (int i = 0; i < s.rays.Count; i++)
                {
                    var r = s.rays[i];
                    if (!r.IsDestroyed && r.GameObject.ActiveInHierarchy) s.found.Add(r);
                }
            }
            return s.found;
        }
    }
    private readonly List<RayCast> noRays = new();

    /// <summary>Latched: this ray caught the player and does not catch again until the level re-arms.</summary>
    public bool once
    {
        get => latched;
        set
        {
            latched = value;
            if (value && !listed)
            {
                // Only latched rays are looked at by a re-arm, not every ray of the level.
                listed = true;
                Shared.latchedRays.Add(this);
            }
        }
    }
    private bool latched, listed;

    /// <summary>The owner's sight cone and this ray's edge in it; set when the ray is made as part of a fan.</summary>
    public SightFan? fan;
    public int fanSlot = -1;

    /// <summary>How far the ray reached in its last frame: the distance to what it hit, or its range.</summary>
    public float Reach { get; private set; }

    /// <summary>Whether the last frame's ray stopped on a person rather than a wall or prop.</summary>
    public bool HitCharacter { get; private set; }

    private static readonly Color HitColor = Color.Red;
    private static readonly Color MissColor = Color.White;

    /// <summary>
    /// What the rays of one world share. While the player is outside the prison area with the latch clear,
    /// every ray re-arms every frame; the first re-arm of a frame does the work for all, and the two-second
    /// latch calls of all frames ride on one timed call that books itself on to the next pending time.
    /// </summary>
    private sealed class Rearming
    {
        public readonly List<RayCast> rays = new(64);
        public readonly List<RayCast> found = new(64);
        public readonly List<RayCast> latchedRays = new(64);
        public long frame = -1, foundFrame = -1;
        public bool latchedSince;
        public double[] due = new double[256];
        public int head, count;
        public long oldestFrame;
        public RayCast? carrier;

        public void Enqueue(double at)
        {
            if (count > 0 && due[(head + count - 1) % due.Length] == at) return;
            if (count == due.Length)
            {
                var bigger = new double[due.Length * 2];
                for (int i = 0; i < count; i++) bigger[i] = due[(head + i) % due.Length];
                due = bigger;
                head = 0;
            }
            due[(head + count) % due.Length] = at;
            count++;
        }

        public double Front => due[head];
        public void DropFront() { head = (head + 1) % due.Length; count--; }
    }

    private static readonly ConditionalWeakTable<Runtime, Rearming> shared = new();
    private Rearming? rearming;
    private long lastRearmFrame = -1;

    private Rearming Shared => rearming ??= shared.GetValue(Runtime, static _ => new Rearming());

    protected override void Awake()
    {
        var s = Shared;
        s.rays.Add(this);
        // Room for every ray to be latched at once, made with the level: a re-arm window in play grows nothing.
        s.latchedRays.EnsureCapacity(s.rays.Count);
    }

    protected override void OnDestroy()
    {
        var s = Shared;
        s.rays.Remove(this);
        if (listed) s.latchedRays.Remove(this);
        listed = false;
        if (s.carrier == this) HandOver(s);
    }

    protected override void Start()
    {
        once = false;
        Reach = Range;
        // Any ray may come to carry the latch call.
        PrepareInvoke(nameof(ResetCaught));
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        Vector3 origin = Transform.Position;
        Vector3 direction = Transform.Forward;

        bool hitSomething = Physics.Raycast(origin, direction, out RaycastHit hit, Range);
        Reach = hitSomething ? hit.Distance : Range;
        HitCharacter = hitSomething && (hit.GameObject.CompareTag("Player") || hit.GameObject.CompareTag("Prisoner") || hit.GameObject.CompareTag("Police"));
        if (fan != null && fanSlot >= 0 && fanSlot < fan.Lengths.Length) fan.Lengths[fanSlot] = Reach;
        Runtime.Debug.Ray(origin, direction * Range, hitSomething ? HitColor : MissColor);

        if (hitSomething)
        {
            var hitObject = hit.GameObject;
            if (hitObject.CompareTag("Player") && !once && !gm.isHavePowerup && gm.isEnterInPrison)
                CatchPlayer();
            else if (hitObject.CompareTag("Prisoner") && !gm.isHavePowerup)
            {
                var prisoner = hitObject.GetComponent<PrisonerAI>();
                if (prisoner != null && !prisoner.isCaught) CatchPrisoner(prisoner);
            }
        }

        if (!gm.isEnterInPrison && !gm.isCaught) ReArm();
    }

    private void CatchPlayer()
    {
        once = true;
        Shared.latchedSince = true;
        var registry = Game_Controller.Static;
        registry.player.GetComponent<PlayerController>()!.isCaught = true;
        RaiseOwnerFlag(player: true);

        // Everyone who was following goes back, and so does anyone not yet freed.
        objs.Clear();
        Runtime.FindObjectsOfType(objs);
        for (int i = 0; i < objs.Count; i++)
        {
            objs[i].isCaught = true;
            registry.Prisoners.Remove(objs[i].GameObject);
        }
    }

    private void CatchPrisoner(PrisonerAI prisoner)
    {
        RaiseOwnerFlag(player: false);
        prisoner.isCaught = true;
        Game_Controller.Static.Prisoners.Remove(prisoner.GameObject);
    }

    private void RaiseOwnerFlag(bool player)
    {
        if (isPetrollingPolice)
        {
            var owner = GetComponentInParent<PoliceAttack>();
            if (owner == null) return;
            if (player) owner.isPlayerCaught = true; else owner.isPrisonerCaught = true;
        }
        else if (isFixedSpotPolice)
        {
            var owner = GetComponentInParent<FixedSpotPoliceAttack>();
            if (owner == null) return;
            if (player) owner.isPlayerCaught = true; else owner.isPrisonerCaught = true;
        }
        else if (isCCTVCamera)
        {
            var owner = GetComponentInParent<FixedCamera>();
            if (owner == null) return;
            if (player) owner.isPlayerCaught = true; else owner.isPrisonerCaught = true;
        }
    }

    private void ReArm()
    {
        var s = Shared;
        long frame = Runtime.Time.FrameCount;
        if (s.frame != frame || s.latchedSince)
        {
            // Once a frame (again only if a ray latched since): every ray of the level is armed and the player unseen.
            s.frame = frame;
            s.latchedSince = false;
            // Every latched ray of the level on an active object is armed again; one switched off stays latched.
            int keep = 0;
            for (int i = 0; i < s.latchedRays.Count; i++)
            {
                var r = s.latchedRays[i];
                if (r.IsDestroyed) { r.listed = false; continue; }
                if (!r.latched || r.GameObject.ActiveInHierarchy) { r.latched = false; r.listed = false; continue; }
                s.latchedRays[keep++] = r;
            }
            s.latchedRays.RemoveRange(keep, s.latchedRays.Count - keep);
            Game_Controller.Static.player.GetComponent<PlayerController>()!.isCaught = false;
        }
        lastRearmFrame = frame;

        double at = Runtime.Time.GameTime + 2.0;
        if (s.count == 0) s.oldestFrame = frame;
        s.Enqueue(at);
        if (s.carrier == null)
        {
            s.carrier = this;
            Runtime.Scheduler.InvokeAt(this, nameof(ResetCaught), s.Front);
        }
    }

    /// <summary>Sets the level-wide re-arm latch; runs as a timed call two seconds after a re-arm.</summary>
    public void ResetCaught()
    {
        GameManager.Instance.isCaught = true;
        var s = Shared;
        if (s.carrier != this) return;
        double now = Runtime.Time.GameTime;
        while (s.count > 0 && s.Front <= now + 1e-9) s.DropFront();
        if (s.count > 0) Runtime.Scheduler.InvokeAt(this, nameof(ResetCaught), s.Front);
        else s.carrier = null;
    }

    /// <summary>The ray carrying the pending latch calls is gone: another ray that re-armed in that time carries them on.</summary>
    private static void HandOver(Rearming s)
    {
        s.carrier = null;
        if (s.count == 0) return;
        for (int i = 0; i < s.rays.Count; i++)
        {
            var r = s.rays[i];
            if (r.IsDestroyed || r.lastRearmFrame < s.oldestFrame) continue;
            s.carrier = r;
            r.Runtime.Scheduler.InvokeAt(r, nameof(ResetCaught), s.Front);
            return;
        }
        s.count = 0;
    }

    /// <summary>
    /// Gives an officer or camera a cone of sight: one child ray per yaw offset (degrees, left to right),
    /// all at the given height, plus the owner's sight fan that the renderer draws from the rays' reach.
    /// </summary>
    public static RayCast[] AddFan(GameObject owner, float range, float height, float[] yawOffsets, Action<RayCast> setFlags)
    {
        var sight = owner.GetComponent<SightFan>() ?? owner.AddComponent<SightFan>();
        int first = sight.Angles.Length;
        var angles = new float[first + yawOffsets.Length];
        var lengths = new float[angles.Length];
        Array.Copy(sight.Angles, angles, first);
        Array.Copy(sight.Lengths, lengths, Math.Min(first, sight.Lengths.Length));
        sight.Angles = angles;
        sight.Lengths = lengths;

        var rays = new RayCast[yawOffsets.Length];
        for (int i = 0; i < yawOffsets.Length; i++)
        {
            var child = new GameObject("Ray" + (first + i), owner);
            child.Transform.LocalPosition = new Vector3(0f, height, 0f);
            child.Transform.LocalEulerAngles = new Vector3(0f, yawOffsets[i], 0f);
            var ray = child.AddComponent<RayCast>();
            ray.Range = range;
            ray.fan = sight;
            ray.fanSlot = first + i;
            setFlags(ray);
            angles[first + i] = yawOffsets[i];
            lengths[first + i] = range;
            rays[i] = ray;
        }
        return rays;
    }
}
