using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// A patient player that drives the level through the normal stick axes only: it frees each
/// prisoner, waits wherever the next steps would walk into a guard's sight, steps aside when a
/// guard is about to look its way, runs for the yard when chased, and finally boards the van with
/// everyone. Records the shipped replays and proves the levels players build.
/// </summary>
public sealed class RouteBot
{
    private readonly HeadlessHost host;
    private readonly List<Vector3> path = new();
    private Vector3 pathGoal;
    private bool replan = true;
    private int pathIndex;
    private float waited;
    private int frame;
    public string Status { get; private set; } = "";
    public string PathText => string.Join(" ", path.Select((q, i) => $"{(i == pathIndex ? "*" : "")}({q.X:0.0},{q.Z:0.0})"));
    /// <summary>Called once a frame with the frame number, for tracing a run that goes wrong.</summary>
    public Action<int>? Trace;

    // Caution and timing, varied by the run's seed so that another seed plays another run.
    private readonly float startDelay, angleMargin, rangeMargin, patience;

    public RouteBot(HeadlessHost host)
    {
        this.host = host;
        int seed = host.Runtime.Seed;
        var rng = new Random(seed);
        // The first seed of every level plays the plain, unhurried bot.
        bool plain = seed > 1000 && seed <= 1027;
        startDelay = plain ? 0f : (float)rng.NextDouble() * 6f;
        angleMargin = plain ? 14f : 10f + (float)rng.NextDouble() * 10f;
        rangeMargin = plain ? 1.2f : 0.8f + (float)rng.NextDouble() * 1.4f;
        patience = plain ? 12f : 8f + (float)rng.NextDouble() * 14f;
    }

    /// <summary>For traces: would the bot call this point dangerous now?</summary>
    public bool DangerAt(Vector3 p) => Danger(Flat(p));

    private static Game_Controller Reg => Game_Controller.Static;
    private static GameManager State => GameManager.Instance;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Where to stand to open a prisoner's cell: in front of its door, outside the cell.</summary>
    public static Vector3 DoorFront(PrisonerAI p)
    {
        var gate = p.escapeCollider.gate!.Transform;
        var leafCenter = gate.Position + MathUtil.YawDirection(p.escapeCollider.gateCloseRot + 90f) * (LevelBuilder.Tile / 2f);
        var outward = Flat(leafCenter - p.startTarget.Transform.Position);
        outward = outward.LengthSquared() > 1e-4f ? Vector3.Normalize(outward) : Vector3.UnitZ;
        return Flat(leafCenter) + outward * 1.3f;
    }

    public static readonly Vector3 VanSpot = new(GamePlayScene.VanParking.X - 1.5f, 0, GamePlayScene.VanParking.Z + 1.75f);
    public static readonly Vector3 YardSpot = new(0, 0, -3f);

    /// <summary>Plays until the level is won, lost, or the time runs out; true on a win panel.</summary>
    public bool Play(float maxSeconds)
    {
        Begin(maxSeconds);
        while (!Advance(int.MaxValue)) { }
        return Won;
    }

    private int framesLeft = -1;
    private bool finished;
    /// <summary>True once a run started with <see cref="Begin"/> ended on a win panel.</summary>
    public bool Won { get; private set; }
    /// <summary>Frames played so far of the run started with <see cref="Begin"/>.</summary>
    public int FramesPlayed => frame;
    /// <summary>Frames the run may take at most.</summary>
    public int FrameBudget { get; private set; }

    /// <summary>Starts a run that <see cref="Advance"/> plays a slice at a time, so a caller can show progress or stop it.</summary>
    public void Begin(float maxSeconds)
    {
        FrameBudget = (int)(maxSeconds / host.FrameTime);
        framesLeft = FrameBudget;
        finished = false;
        Won = false;
    }

    /// <summary>Plays at most the given number of frames; true once the run is over (see <see cref="Won"/>).</summary>
    public bool Advance(int maxFrames)
    {
        if (finished) return true;
        for (int k = 0; k < maxFrames && framesLeft > 0; k++, framesLeft--)
        {
            if (State.win) { framesLeft = 0; break; }
            if (State.gameover || State.timeover)
            {
                host.SetAxes(0, 0);
                finished = true;
                Won = false;
                return true;
            }
            var axes = Decide();
            Trace?.Invoke(frame);
            // A replay stores the stick to three decimals: play exactly what it will feed back.
            host.SetAxes(MathF.Round(axes.X * 1000f) / 1000f, MathF.Round(axes.Y * 1000f) / 1000f);
            host.Step();
            frame++;
        }
        if (framesLeft > 0) return false;
        host.SetAxes(0, 0);
        host.RunUntil(() => GamePlayScript.Static.popups[3].ActiveSelf || GamePlayScript.Static.popups[4].ActiveSelf, 4f);
        Won = GamePlayScript.Static.popups[3].ActiveSelf || GamePlayScript.Static.popups[4].ActiveSelf;
        finished = true;
        return true;
    }

    private Vector2 Decide()
    {
        var player = Reg.player;
        TrackOwners();
        if (!player.ActiveInHierarchy) return Vector2.Zero;
        var pos = Flat(player.Transform.Position);
        bool chased = GameObject.FindObjectsOfType<PoliceAttack>().Any(p => p.startFollow)
                      || GameObject.FindObjectsOfType<FixedSpotPoliceAttack>().Any(p => p.startFollow);
        // Some runs hold back at the start, so that they meet the guards at another point of their rounds.
        if (!chased && frame * host.FrameTime < startDelay) { Status = "waiting to start"; return Vector2.Zero; }
        Vector3 goal;
        if (chased) { goal = YardSpot; Status = "fleeing"; }
        else goal = ChooseGoal(pos);
        bool careful = !chased && (State.isEnterInPrison || InsidePrison(pos));
        if (Vector3.Distance(pos, goal) < 0.35f)
            return careful && Danger(pos) ? Dodge(pos, Vector3.Zero) : Vector2.Zero;

        if (replan || frame - plannedAt > 20 || Vector3.Distance(goal, pathGoal) > 0.5f || pathIndex >= path.Count) Replan(pos, goal);
        while (pathIndex < path.Count - 1 && Vector3.Distance(pos, Flat(path[pathIndex])) < 0.4f) pathIndex++;
        var next = pathIndex < path.Count ? Flat(path[pathIndex]) : goal;
        var dir = next - pos;
        if (dir.LengthSquared() < 1e-6f) return Vector2.Zero;
        dir = Vector3.Normalize(dir);

        if (careful || !chased && InsidePrison(pos + dir * 1.5f))
        {
            if (careful && Danger(pos))
            {
                // In sight, or about to be: step to the nearest safe spot, onwards if there is one.
                waited = 0f;
                replan = true;
                var dodge = Dodge(pos, dir);
                return dodge == Vector2.Zero ? dodge : Unstick(pos, Vector3.Normalize(new Vector3(dodge.X, 0, dodge.Y)));
            }
            // Followers walk our steps a second or two later, and a freed prisoner needs a moment to come out:
            // look further ahead where they will be.
            float horizon = Reg.Prisoners.Count > 0 ? 2.4f : 1.5f;
            bool atDoor = Status.StartsWith("freeing") && Vector3.Distance(pos, goal) < 3.5f;
            if ((Danger(pos + dir * 1.4f, horizon) || Danger(pos + dir * 0.7f, horizon) || atDoor && Danger(goal, 3f)) && waited < patience)
            {
                waited += host.FrameTime;
                Status = "waiting";
                return Vector2.Zero;
            }
        }
        waited = 0f;
        return Unstick(pos, dir);
    }

    private Vector3 lastPos;
    private int stuckFrames, sidestepFrames, sidestepSign = 1;
    private Vector3 sidestep;

    /// <summary>
    /// The navigation grid keeps a body's width from walls, but a push can still get nowhere (a closing
    /// gate, a corner cut too fine): then step sideways and back for a moment, and plan again.
    /// </summary>
    private Vector2 Unstick(Vector3 pos, Vector3 dir)
    {
        if (sidestepFrames > 0)
        {
            sidestepFrames--;
            if (sidestepFrames == 0) replan = true;
            lastPos = pos;
            return new Vector2(sidestep.X, sidestep.Z);
        }
        float moved = Vector3.Distance(pos, lastPos);
        lastPos = pos;
        stuckFrames = moved < 0.01f ? stuckFrames + 1 : 0;
        if (stuckFrames > 15)
        {
            stuckFrames = 0;
            sidestepSign = -sidestepSign;
            var side = new Vector3(-dir.Z, 0, dir.X) * sidestepSign;
            sidestep = Vector3.Normalize(side - dir * 0.6f);
            sidestepFrames = 20;
            Status = "unsticking";
            return new Vector2(sidestep.X, sidestep.Z);
        }
        return new Vector2(dir.X, dir.Z);
    }

    private static readonly Vector3[] Compass = Enumerable.Range(0, 16).Select(i => MathUtil.YawDirection(i * 22.5f)).ToArray();

    /// <summary>A step towards a nearby point no guard will see, preferring the way we were going; straight on if there is none.</summary>
    private Vector2 Dodge(Vector3 pos, Vector3 dir)
    {
        Vector3 best = dir;
        float bestScore = float.MinValue;
        foreach (float reach in new[] { 1.2f, 2.4f, 3.6f })
        {
            foreach (var d in Compass)
            {
                var q = pos + d * reach;
                if (!host.Runtime.Navigation.IsWalkable(q) || !host.Runtime.Navigation.Raycast(pos, q) || Danger(q)) continue;
                float score = Vector3.Dot(d, dir);
                if (score > bestScore) { bestScore = score; best = d; }
            }
            if (bestScore > float.MinValue) break;
        }
        if (bestScore == float.MinValue)
        {
            // Nowhere safe: at least get away from the nearest guard.
            float far = float.MinValue;
            foreach (var d in Compass)
            {
                var q = pos + d * 1.2f;
                if (!host.Runtime.Navigation.IsWalkable(q) || !host.Runtime.Navigation.Raycast(pos, q)) continue;
                float nearest = Owners().Select(o => Vector3.Distance(Flat(o.Transform.Position), q)).DefaultIfEmpty(99f).Min();
                if (nearest > far) { far = nearest; best = d; }
            }
        }
        Status = "dodging";
        return best.LengthSquared() < 1e-6f ? Vector2.Zero : new Vector2(best.X, best.Z);
    }

    private Vector3 ChooseGoal(Vector3 pos)
    {
        var prisoners = GameObject.FindObjectsOfType<PrisonerAI>();
        PrisonerAI? best = null;
        float bestDist = float.MaxValue;
        foreach (var p in prisoners)
        {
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
        replan = false;
        plannedAt = frame;
        if (!GuardAwarePath(from, goal, path) && (!host.Runtime.Navigation.FindPath(from, goal, path) || path.Count == 0))
        {
            path.Clear();
            path.Add(goal);
        }
        if (path.Count > 1) pathIndex = 1;
    }

    // ------------------------------------------------------------------ planning round the guards

    private const float Cell = 0.5f;
    private const float Gate = 1e6f;
    private int gw, gh;
    private Vector3 gmin;
    private bool[] open = Array.Empty<bool>();
    private float[] penalty = Array.Empty<float>(), gScore = Array.Empty<float>();
    private int[] parent = Array.Empty<int>(), stamp = Array.Empty<int>();
    private int searchId;
    private int plannedAt;

    private bool EnsureGrid()
    {
        if (open.Length > 0) return true;
        var lf = Reg.lPlay.FirstOrDefault(l => l.ActiveSelf)?.GetComponent<LevelContent>()?.Loaded;
        if (lf == null || !host.Runtime.Navigation.IsBaked) return false;
        var b = LevelBuilder.Bounds(lf);
        gmin = new Vector3(GamePlayScene.YardMinX, 0, GamePlayScene.YardMinZ);
        gw = (int)MathF.Ceiling((GamePlayScene.YardMaxX - gmin.X) / Cell);
        gh = (int)MathF.Ceiling((b.W - gmin.Z) / Cell);
        int n = gw * gh;
        open = new bool[n];
        penalty = new float[n];
        gScore = new float[n];
        parent = new int[n];
        stamp = new int[n];
        for (int i = 0; i < n; i++) open[i] = host.Runtime.Navigation.IsWalkable(CellCenter(i));
        return true;
    }

    private Vector3 CellCenter(int i) => new(gmin.X + (i % gw + 0.5f) * Cell, 0, gmin.Z + (i / gw + 0.5f) * Cell);

    private int CellAt(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - gmin.X) / Cell), z = (int)MathF.Floor((p.Z - gmin.Z) / Cell);
        return x < 0 || z < 0 || x >= gw || z >= gh ? -1 : z * gw + x;
    }

    private int NearestOpen(Vector3 p)
    {
        int best = -1;
        float bestD = 1.6f;
        int c = CellAt(p);
        if (c >= 0 && open[c]) return c;
        for (int dz = -3; dz <= 3; dz++)
            for (int dx = -3; dx <= 3; dx++)
            {
                int q = CellAt(p + new Vector3(dx * Cell, 0, dz * Cell));
                if (q < 0 || !open[q]) continue;
                float d = Vector3.Distance(CellCenter(q), p);
                if (d < bestD) { bestD = d; best = q; }
            }
        return best;
    }

    /// <summary>How much each cell is worth avoiding now: right by a guard, or where a posted guard or camera can look.</summary>
    private void FillPenalty()
    {
        Array.Clear(penalty);
        // Cell gates stick out of the walls once open; the navigation grid does not know them.
        foreach (var pr in GameObject.FindObjectsOfType<PrisonerAI>())
        {
            var hinge = pr.escapeCollider?.gate?.Transform;
            if (hinge == null) continue;
            var along = MathUtil.YawDirection(MathUtil.YawOf(hinge.Forward) + 90f);
            for (float d = 0f; d <= LevelBuilder.Tile + 1e-3f; d += Cell * 0.5f)
            {
                var at = Flat(hinge.Position) + along * d;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        var q = at + new Vector3(dx * Cell, 0, dz * Cell);
                        int c = CellAt(q);
                        if (c >= 0 && Vector3.Distance(CellCenter(c), at) < 0.6f) penalty[c] = Gate;
                    }
            }
        }
        foreach (var owner in Owners())
        {
            var at = Flat(owner.Transform.Position);
            var rays = owner.GetComponentsInChildren<RayCast>();
            float range = rays.Length > 0 ? rays[0].Range + 1f : 6f;
            bool camera = owner.GetComponent<FixedCamera>() != null;
            bool posted = owner.GetComponent<FixedSpotPoliceAttack>() != null;
            watches.TryGetValue(owner, out var w);
            var ahead = at + (w?.Velocity ?? Vector3.Zero) * 1.5f;
            int r = (int)MathF.Ceiling(range / Cell);
            int c0 = CellAt(at);
            if (c0 < 0) continue;
            int cx = c0 % gw, cz = c0 / gw;
            for (int z = Math.Max(0, cz - r); z <= Math.Min(gh - 1, cz + r); z++)
                for (int x = Math.Max(0, cx - r); x <= Math.Min(gw - 1, cx + r); x++)
                {
                    int i = z * gw + x;
                    var p = CellCenter(i);
                    float d = Vector3.Distance(p, at);
                    if (camera ? d < 2f : d < 2.6f || Vector3.Distance(p, ahead) < 2.2f) { penalty[i] += 40f; continue; }
                    if (d > range) continue;
                    penalty[i] += camera ? 2f : posted ? 3f + 4f * (1f - d / range) : 0.5f;
                }
        }
    }

    /// <summary>A* over the walkable grid, paying for ground near guards; straight lines where the ground is quiet.</summary>
    private bool GuardAwarePath(Vector3 from, Vector3 goal, List<Vector3> result)
    {
        if (!EnsureGrid()) return false;
        int s = NearestOpen(from), t = NearestOpen(goal);
        if (s < 0 || t < 0) return false;
        FillPenalty();
        searchId++;
        var queue = new PriorityQueue<int, float>();
        gScore[s] = 0; parent[s] = -1; stamp[s] = searchId;
        var goalC = CellCenter(t);
        queue.Enqueue(s, 0);
        bool found = false;
        while (queue.TryDequeue(out int c, out float f))
        {
            if (c == t) { found = true; break; }
            var cc = CellCenter(c);
            if (f - Vector3.Distance(cc, goalC) > gScore[c] + 1e-3f) continue;
            int x = c % gw, z = c / gw;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= gw || nz >= gh) continue;
                    int n = nz * gw + nx;
                    if (!open[n] || penalty[n] >= Gate && n != t) continue;
                    if (dx != 0 && dz != 0 && (!open[z * gw + nx] || !open[nz * gw + x])) continue;
                    float step = (dx != 0 && dz != 0 ? 1.4142f : 1f) * Cell * (1f + penalty[n]);
                    float ng = gScore[c] + step;
                    if (stamp[n] == searchId && ng >= gScore[n]) continue;
                    stamp[n] = searchId; gScore[n] = ng; parent[n] = c;
                    queue.Enqueue(n, ng + Vector3.Distance(CellCenter(n), goalC));
                }
        }
        if (!found) return false;
        var cells = new List<int>();
        for (int c = t; c >= 0; c = parent[c]) cells.Add(c);
        cells.Reverse();
        result.Clear();
        result.Add(from);
        // Shortcuts only over quiet ground, so the way round a guard is kept.
        var anchor = from;
        for (int k = 1; k < cells.Count; k++)
        {
            var next = k == cells.Count - 1 ? goal : CellCenter(cells[k]);
            if (QuietLine(anchor, next)) continue;
            anchor = CellCenter(cells[k - 1]);
            result.Add(anchor);
        }
        result.Add(goal);
        return true;
    }

    private bool QuietLine(Vector3 a, Vector3 b)
    {
        if (!host.Runtime.Navigation.Raycast(a, b)) return false;
        float len = Vector3.Distance(a, b);
        for (float d = 0; d <= len; d += Cell * 0.5f)
        {
            int c = CellAt(Vector3.Lerp(a, b, len < 1e-4f ? 0 : d / len));
            if (c < 0 || !open[c] || penalty[c] > 1f) return false;
        }
        return true;
    }

    private static bool InsidePrison(Vector3 p)
    {
        foreach (var lvl in Reg.lPlay)
        {
            if (!lvl.ActiveSelf) continue;
            var lf = lvl.GetComponent<LevelContent>()!.Loaded;
            if (lf == null) return false;
            var b = LevelBuilder.Bounds(lf);
            return p.X >= b.X && p.X <= b.Z && p.Z >= b.Y && p.Z <= b.W;
        }
        return false;
    }

    // ------------------------------------------------------------------ reading the guards

    private sealed class Watch
    {
        public Vector3 Position, Velocity;
        public float Yaw, YawRate;
        // A camera's or posted guard's round: when its last turn began, from which heading.
        public int Count = -1;
        public float TurnStartedAt = float.NaN, TurnFrom;
    }

    private readonly Dictionary<GameObject, Watch> watches = new();

    /// <summary>Follows how fast every guard walks and turns, to guess where it will look in a moment.</summary>
    private void TrackOwners()
    {
        float dt = host.FrameTime;
        foreach (var owner in Owners())
        {
            var pos = Flat(owner.Transform.Position);
            float yaw = MathUtil.YawOf(owner.Transform.Forward);
            if (watches.TryGetValue(owner, out var w))
            {
                var v = (pos - w.Position) / dt;
                // A jump (a guard sent home) is no walking speed.
                w.Velocity = v.Length() > 8f ? Vector3.Zero : Vector3.Lerp(w.Velocity, v, 0.5f);
                float dy = ((yaw - w.Yaw) % 360f + 540f) % 360f - 180f;
                float rate = dy / dt;
                w.YawRate = MathF.Abs(rate) > 720f ? 0f : w.YawRate * 0.5f + rate * 0.5f;
            }
            else watches[owner] = w = new Watch();
            int count = owner.GetComponent<FixedCamera>()?.count ?? owner.GetComponent<FixedSpotPoliceAttack>()?.count ?? -1;
            if (w.Count >= 0 && count != w.Count)
            {
                w.TurnStartedAt = frame * dt;
                w.TurnFrom = w.Yaw;
            }
            w.Count = count;
            // An alarm stops the round and starts it afresh later: its timing is unknown until the next turn.
            var cam = owner.GetComponent<FixedCamera>();
            var post = owner.GetComponent<FixedSpotPoliceAttack>();
            if (cam != null && (cam.isPlayerCaught || cam.isPrisonerCaught) || post != null && (post.isPlayerCaught || post.isPrisonerCaught))
                w.TurnStartedAt = float.NaN;
            w.Position = pos;
            w.Yaw = yaw;
        }
    }

    /// <summary>
    /// Where a camera or posted guard will look t seconds from now, from its round: each turn starts
    /// <c>delay</c> seconds after the one before and eases to the next heading. NaN when not known yet.
    /// </summary>
    private float ScheduledYaw(GameObject owner, Watch? w, float t)
    {
        if (w == null || float.IsNaN(w.TurnStartedAt)) return float.NaN;
        List<float> rot;
        float delay, turn;
        int count;
        if (owner.GetComponent<FixedCamera>() is { } cam)
        {
            if (cam.isPlayerCaught || cam.isPrisonerCaught || cam.rotations.Count < 2) return float.NaN;
            rot = cam.rotations; delay = cam.delay; turn = cam.speed; count = cam.count;
        }
        else if (owner.GetComponent<FixedSpotPoliceAttack>() is { } post)
        {
            if (post.startFollow || post.isPrisonerCaught || post.rotations.Count < 4 || post.GetComponent<NavMeshTargetFP>() != null) return float.NaN;
            rot = post.rotations; delay = post.delay; turn = 1f; count = post.count;
        }
        else return float.NaN;
        float tau = frame * host.FrameTime + t - w.TurnStartedAt;
        float from = w.TurnFrom, to = rot[count % rot.Count];
        // Two turns ahead at most; the bot looks about a second forward.
        for (int k = 0; k < 3; k++)
        {
            if (tau < turn) return LerpYaw(from, to, Ease(tau / turn));
            if (tau < delay || k == 2) return to;
            tau -= delay;
            count++;
            from = to;
            to = rot[count % rot.Count];
        }
        return to;
    }

    private static float Ease(float u) { u = Math.Clamp(u, 0f, 1f); return 1f - (1f - u) * (1f - u); }

    private static float LerpYaw(float a, float b, float u)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + d * u;
    }

    /// <summary>Could a guard's eye see this point now or within a moment (a little wider and longer than its fan), or walk into it?</summary>
    private bool Danger(Vector3 p, float horizon = 1.5f)
    {
        var target = p + new Vector3(0, LevelBuilder.RayHeight, 0);
        foreach (var owner in Owners())
        {
            var rays = owner.GetComponentsInChildren<RayCast>();
            if (rays.Length == 0) continue;
            watches.TryGetValue(owner, out var w);
            var vel = w?.Velocity ?? Vector3.Zero;
            float yawRate = w?.YawRate ?? 0f;
            var eye = rays[rays.Length / 2].Transform.Position;
            float range = rays[0].Range + rangeMargin;
            float yaw = MathUtil.YawOf(owner.Transform.Forward);

            if (owner.GetComponent<FixedCamera>() != null)
            {
                // Right under a camera its rays start inside you.
                if (Vector3.Distance(Flat(owner.Transform.Position), p) < 1.6f) return true;
            }
            else
            {
                // Officers catch by touch: keep off the ground they are about to walk over.
                var at = Flat(owner.Transform.Position);
                for (float t = 0f; t <= 1.21f; t += 0.4f)
                    if (Vector3.Distance(at + vel * t, p) < 2.2f) return true;
            }
            if (!float.IsNaN(ScheduledYaw(owner, w, 0f)))
            {
                // Its round is known: look ahead along it.
                for (float t = 0f; t <= horizon + 1e-3f; t += 0.3f)
                    if (Sees(eye, ScheduledYaw(owner, w, t), range, target, nearRule: false)) return true;
                continue;
            }
            foreach (float t in new[] { 0f, 0.4f, 0.8f })
                if (Sees(eye + vel * t, yaw + yawRate * t, range, target)) return true;
            // A posted officer's next look is known: stay out of it too.
            var post = owner.GetComponent<FixedSpotPoliceAttack>();
            if (post != null && post.rotations.Count >= 4 && !post.startFollow
                && Sees(eye, post.rotations[(post.count + 1) % 4], range, target)) return true;
        }
        return false;
    }

    private bool Sees(Vector3 eye, float yaw, float range, Vector3 target, bool nearRule = true)
    {
        var to = target - eye;
        to.Y = 0;
        float dist = to.Length();
        if (dist > range || dist < 0.05f) return false;
        var fwd = MathUtil.YawDirection(yaw);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, to / dist), -1f, 1f)) * MathUtil.Rad2Deg;
        float half = LevelBuilder.FanAngles[^1] + angleMargin;
        // A turning head sweeps towards us: be more careful close by.
        if (angle > half && !(nearRule && dist < 3.5f && angle < 80f)) return false;
        // Hidden only if a wall covers the whole body, not just its middle: a ray may catch a shoulder round a corner.
        var side = new Vector3(-to.Z, 0, to.X) / dist * 0.5f;
        return Clear(eye, target) || Clear(eye, target + side) || Clear(eye, target - side);
    }

    private bool Clear(Vector3 eye, Vector3 target)
    {
        var flatEye = new Vector3(eye.X, target.Y, eye.Z);
        var d = target - flatEye;
        float dist = d.Length();
        if (dist < 0.05f) return true;
        if (host.Runtime.Physics.Raycast(flatEye, d / dist, out var hit, dist))
        {
            var tag = hit.Collider.GameObject.Tag;
            if (tag != "Player" && tag != "Prisoner" && tag != "Police" && hit.Distance < dist - 0.5f) return false;
        }
        return true;
    }

    private static IEnumerable<GameObject> Owners()
    {
        foreach (var p in GameObject.FindObjectsOfType<PoliceAttack>()) yield return p.GameObject;
        foreach (var p in GameObject.FindObjectsOfType<FixedSpotPoliceAttack>()) yield return p.GameObject;
        foreach (var c in GameObject.FindObjectsOfType<FixedCamera>()) yield return c.GameObject;
    }
}
