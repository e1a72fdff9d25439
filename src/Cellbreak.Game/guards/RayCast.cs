using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A guard's eye: one physics ray along the object's forward axis.</summary>
public sealed class RayCast : Behaviour
{
    public float Range = 2f;
    public bool isPetrollingPolice;
    public bool isFixedSpotPolice;
    public bool isCCTVCamera;
    public List<PrisonerAI> objs = new();
    public List<RayCast> rayCastObjects = new();
    public bool once;

    /// <summary>The owner's sight cone and this ray's edge in it; set when the ray is made as part of a fan.</summary>
    public SightFan? fan;
    public int fanSlot = -1;

    /// <summary>How far the ray reached in its last frame: the distance to what it hit, or its range.</summary>
    public float Reach { get; private set; }

    /// <summary>Whether the last frame's ray stopped on a person rather than a wall or prop.</summary>
    public bool HitCharacter { get; private set; }

    private static readonly Color HitColor = Color.Red;
    private static readonly Color MissColor = Color.White;

    protected override void Start()
    {
        once = false;
        Reach = Range;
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
        rayCastObjects.Clear();
        Runtime.FindObjectsOfType(rayCastObjects);
        for (int i = 0; i < rayCastObjects.Count; i++) rayCastObjects[i].once = false;
        Game_Controller.Static.player.GetComponent<PlayerController>()!.isCaught = false;
        Invoke(nameof(ResetCaught), 2f);
    }

    /// <summary>Sets the level-wide re-arm latch; runs as a timed call two seconds after a re-arm.</summary>
    public void ResetCaught() => GameManager.Instance.isCaught = true;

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
