/*
 * Turns the live scene into stick input, one decision per frame. Play calls Decide, which takes
 * the yard as goal when chased and otherwise asks ChooseGoal, follows the route that Replan
 * stores, and stands still while Danger finds the next steps in view. The route and the waiting
 * time carry over between frames, so a bot belongs to one run of one game. Level and player are
 * read through static facades, so the host given to the constructor must be the current game.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>
/// A patient player that drives the level through the normal stick axes only: it frees each
/// prisoner, waits wherever the next steps would walk into a guard's sight, runs for the yard
/// when chased, and finally boards the van with everyone. Used to record the shipped replays.
/// </summary>
public sealed class RouteBot
{
    private readonly GameHost g;
    private readonly List<Vector3> path = new();
    /// <summary>
    /// NaN makes the distance test in Decide false; the first plan is triggered by the empty path
    /// instead.
    /// </summary>
    private Vector3 pathGoal = new(float.NaN);
    private int pathIndex;
    /// <summary>
    /// Game seconds spent standing before a danger; any step taken sets it back to zero.
    /// </summary>
    private float waited;
    public string Status { get; private set; } = "";

    public RouteBot(GameHost g) { this.g = g; }

    private static Game_Controller Reg => Game_Controller.Static;
    private static GameManager State => GameManager.Instance;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Where to stand to open a prisoner's cell: in front of its door, outside the cell.</summary>
    public static Vector3 DoorFront(PrisonerAI p)
    {
        var gate = p.escapeCollider.gate!.Transform;
        // The gate's position is the hinge end of the leaf, so half a tile along the closed
        // direction gives its middle.
        var leafCenter = gate.Position + MathUtil.YawDirection(p.escapeCollider.gateCloseRot + 90f) * (LevelBuilder.Tile / 2f);
        var outward = Flat(leafCenter - p.startTarget.Transform.Position);
        // With the prisoner's start point right at the leaf there is no direction to normalise,
        // and a fixed one avoids NaN.
        outward = outward.LengthSquared() > 1e-4f ? Vector3.Normalize(outward) : Vector3.UnitZ;
        return Flat(leafCenter) + outward * 1.3f;
    }

    public static readonly Vector3 VanSpot = new(GamePlayScene.VanParking.X - 1.5f, 0, GamePlayScene.VanParking.Z + 1.75f);
    public static readonly Vector3 YardSpot = new(0, 0, -3f);

    /// <summary>Plays until the level is won, lost, or the time runs out; true on a win panel.</summary>
    public bool Play(float maxSeconds)
    {
        int frames = (int)(maxSeconds / g.Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (State.win) break;
            if (State.gameover || State.timeover) { g.Host.SetAxes(0, 0); return false; }
            var axes = Decide();
            g.Host.SetAxes(axes.X, axes.Y);
            g.Step();
        }
        // Reached after a win and also when the frames run out. The stick is released and either
        // win panel gets up to 4 s to appear; without one the result is false.
        g.Host.SetAxes(0, 0);
        g.Host.RunUntil(() => GamePlayScript.Static.popups[3].ActiveSelf || GamePlayScript.Static.popups[4].ActiveSelf, 4f);
        return GamePlayScript.Static.popups[3].ActiveSelf || GamePlayScript.Static.popups[4].ActiveSelf;
    }

    private Vector2 Decide()
    {
        var player = Reg.player;
        if (!player.ActiveInHierarchy) return Vector2.Zero;
        var pos = Flat(player.Transform.Position);
        // Only guards count as chasing; cameras matter in Danger alone.
        bool chased = GameObject.FindObjectsOfType<PoliceAttack>().Any(p => p.startFollow)
                      || GameObject.FindObjectsOfType<FixedSpotPoliceAttack>().Any(p => p.startFollow);
        Vector3 goal;
        if (chased) { goal = YardSpot; Status = "fleeing"; }
        else goal = ChooseGoal(pos);
        // Also the way to wait: ChooseGoal returns the current position, which gives distance 0
        // and a centred stick.
        if (Vector3.Distance(pos, goal) < 0.35f) return Vector2.Zero;

        // The loop below stops at the last point, so once a path exists only a goal that moved by
        // more than 0.5 causes a new plan.
        if (Vector3.Distance(goal, pathGoal) > 0.5f || pathIndex >= path.Count) Replan(pos, goal);
        while (pathIndex < path.Count - 1 && Vector3.Distance(pos, Flat(path[pathIndex])) < 0.4f) pathIndex++;
        var next = pathIndex < path.Count ? Flat(path[pathIndex]) : goal;
        var dir = next - pos;
        if (dir.LengthSquared() < 1e-6f) return Vector2.Zero;
        dir = Vector3.Normalize(dir);

        // Being chased switches the look-ahead off in both halves of the condition, since stopping
        // would let the guard catch up.
        if (!chased && State.isEnterInPrison || !chased && InsidePrison(pos + dir * 1.5f))
        {
            var ahead = pos + dir * 1.4f;
            bool seenNow = Danger(pos);
            // Waiting helps only while still unseen; a bot already in view keeps moving. After 12
            // s it takes a step anyway, and that step starts a new count.
            if (!seenNow && (Danger(ahead) || Danger(pos + dir * 0.7f)) && waited < 12f)
            {
                waited += g.Host.FrameTime;
                Status = "waiting";
                return Vector2.Zero;
            }
        }
        waited = 0f;
        return new Vector2(dir.X, dir.Z);
    }

    private Vector3 ChooseGoal(Vector3 pos)
    {
        var prisoners = GameObject.FindObjectsOfType<PrisonerAI>();
        PrisonerAI? best = null;
        float bestDist = float.MaxValue;
        foreach (var p in prisoners)
        {
            // A disabled prisoner whose gate collider has not fired yet is still locked in.
            // Disabled with once set means the cell was opened already, so it is waited for below
            // instead of being freed again.
            bool caged = !p.Enabled && !p.escapeCollider.once;
            if (!caged) continue;
            float d = Vector3.Distance(pos, DoorFront(p));
            if (d < bestDist) { bestDist = d; best = p; }
        }
        if (best != null) { Status = "freeing " + best.Name; return DoorFront(best); }
        bool anyWalkingBack = prisoners.Any(p => p.Enabled && p.isCaught) || prisoners.Any(p => !p.Enabled && p.escapeCollider.once);
        if (anyWalkingBack) { Status = "waiting for a prisoner"; return pos; }
        Status = "to the van";
        return VanSpot;
    }

    private void Replan(Vector3 from, Vector3 goal)
    {
        pathGoal = goal;
        pathIndex = 0;
        // Without a route the bot heads straight for the goal, so path is never left empty.
        if (!g.Runtime.Navigation.FindPath(from, goal, path) || path.Count == 0)
        {
            path.Clear();
            path.Add(goal);
        }
        // The first point of a longer route is the place the bot starts from, so it is skipped.
        if (path.Count > 1) pathIndex = 1;
    }

    private static bool InsidePrison(Vector3 p)
    {
        foreach (var lvl in Reg.lPlay)
        {
            if (!lvl.ActiveSelf) continue;
            var lf = lvl.GetComponent<LevelContent>()!.Loaded;
            if (lf == null) return false;
            // X and Z hold the lower and upper x, Y and W the lower and upper z.
            var b = LevelBuilder.Bounds(lf);
            return p.X >= b.X && p.X <= b.Z && p.Z >= b.Y && p.Z <= b.W;
        }
        return false;
    }

    /// <summary>Could a guard's eye see this point now or within a moment (a little wider and longer than its fan)?</summary>
    private bool Danger(Vector3 p)
    {
        var target = p + new Vector3(0, LevelBuilder.RayHeight, 0);
        foreach (var owner in Owners())
        {
            var rays = owner.GetComponentsInChildren<RayCast>();
            if (rays.Length == 0) continue;
            // The middle ray stands in for the eye, and the range gets 1.2 extra so the bot stops
            // before the real fan reaches it.
            var eye = rays[rays.Length / 2].Transform.Position;
            float range = rays[0].Range + 1.2f;
            var to = target - eye;
            to.Y = 0;
            float dist = to.Length();
            // Besides points out of reach this drops a point almost on the eye, where dividing by
            // dist would give no usable direction.
            if (dist > range || dist < 0.05f) continue;
            var fwd = owner.Transform.Forward;
            fwd.Y = 0;
            if (fwd.LengthSquared() < 1e-6f) continue;
            fwd = Vector3.Normalize(fwd);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, to / dist), -1f, 1f)) * MathUtil.Rad2Deg;
            // If the last fan angle were 30, half would be 44: a point at 70 degrees would then
            // count at distance 3 but not at distance 4.
            float half = LevelBuilder.FanAngles[^1] + 14f;
            // A turning head sweeps towards us: be more careful close by.
            if (angle > half && !(dist < 3.5f && angle < 80f)) continue;
            var flatEye = new Vector3(eye.X, target.Y, eye.Z);
            var dirN = Vector3.Normalize(target - flatEye);
            // Something solid hides the point only if it is hit more than 0.5 before it: at dist 5
            // a wall at 4.2 does, one at 4.7 does not. Player and prisoners never count as cover.
            if (g.Runtime.Physics.Raycast(flatEye, dirN, out var hit, dist) && hit.Collider.GameObject.Tag != "Player"
                && hit.Collider.GameObject.Tag != "Prisoner" && hit.Distance < dist - 0.5f) continue;
            return true;
        }
        return false;
    }

    private static IEnumerable<GameObject> Owners()
    {
        foreach (var p in GameObject.FindObjectsOfType<PoliceAttack>()) yield return p.GameObject;
        foreach (var p in GameObject.FindObjectsOfType<FixedSpotPoliceAttack>()) yield return p.GameObject;
        foreach (var c in GameObject.FindObjectsOfType<FixedCamera>()) yield return c.GameObject;
    }
}
