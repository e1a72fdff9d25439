using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// Where every guard and camera will look and walk over the next few seconds, read from their rounds
/// (patrol waypoints and stops, a post's headings, a camera's sweep) and written into the guide's map.
/// A round whose timing has not been seen yet counts every heading it may turn to.
/// </summary>
public sealed class GuardForecast
{
    /// <summary>Seconds looked ahead.</summary>
    public float Horizon = 5f;
    /// <summary>Seconds between two forecast poses.</summary>
    public float Step = 0.5f;
    /// <summary>Degrees added to each side of a fan, for a body's width and a turn's wobble.</summary>
    public float AngleMargin = 12f;
    /// <summary>A camera's sweep is foretold exactly and it never walks: its fans need less.</summary>
    public float CameraAngleMargin = 8f;
    /// <summary>Metres added to a fan's reach, for a body's width.</summary>
    public float RangeMargin = 0.8f;
    /// <summary>Ground round an officer that he will walk into.</summary>
    public float BodyReach = 2.3f;

    private sealed class Watcher
    {
        public GameObject Owner = null!;
        public PoliceAttack? Patrol;
        public PathFollower? Path;
        public FixedSpotPoliceAttack? Post;
        public FixedCamera? Camera;
        public float Range;
        public bool WasPaused;
        public float PausedAt;
        public int LastCount = -1;
        public float CountAt = float.NaN;
        public bool Irregular;
        public float YawBefore, YawLast;
        // Up to two look-arounds may run side by side (a post that has walked to its spot starts a second one):
        // when each last turned the head and to which entry.
        public readonly float[] RoundAt = { float.NaN, float.NaN };
        public readonly int[] RoundIndex = new int[2];
        public bool WasWalking, WasAlarmed, Seen;
        // Fans this head swept lately, by where it stood and looked: one swept again is marked from its list.
        public Fan[] Fans = Array.Empty<Fan>();
    }

    private sealed class Fan
    {
        public float X, Z, Yaw, Half, Range;
        public int Count = -1, Version, Used;
        public int[] Cells = Array.Empty<int>();
    }

    private const int FansKept = 12;
    private int fanUses;

    /// <summary>Room for the fans a head holds, made with the load: each list as long as its widest fan may be.</summary>
    private void MakeFans(Watcher w, float cell)
    {
        float half = LevelBuilder.FanAngles[^1] + (w.Camera != null ? CameraAngleMargin : AngleMargin);
        float r = (w.Range + RangeMargin) / cell + 2f;
        int room = (int)(MathF.PI * r * r * (2f * half + 16f) / 360f + 6f * r) + 16;
        w.Fans = new Fan[FansKept];
        for (int i = 0; i < FansKept; i++) w.Fans[i] = new Fan { Cells = new int[room] };
    }

    private Watcher[] watchers = Array.Empty<Watcher>();
    private readonly List<Vector3> corners = new(32);

    public int Count => watchers.Length;

    /// <summary>What is known of each round, for traces: k known beat, i off the beat, ? not seen yet, - no round.</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var w in watchers)
            sb.Append(w.Camera == null && w.Post == null ? '-' : w.Irregular ? 'i' : float.IsNaN(w.RoundAt[0]) && float.IsNaN(w.RoundAt[1]) ? '?' : !float.IsNaN(w.RoundAt[0]) && !float.IsNaN(w.RoundAt[1]) ? '2' : 'k');
        return sb.ToString();
    }

    /// <summary>Takes the guards and cameras of a level; their rounds are learnt as they go.</summary>
    public void Take(GameObject? level, float cell = 0.5f)
    {
        if (level == null) { watchers = Array.Empty<Watcher>(); return; }
        var list = new List<Watcher>();
        foreach (var p in level.GetComponentsInChildren<PoliceAttack>(true)) list.Add(Make(p.GameObject));
        foreach (var p in level.GetComponentsInChildren<FixedSpotPoliceAttack>(true)) list.Add(Make(p.GameObject));
        foreach (var c in level.GetComponentsInChildren<FixedCamera>(true)) list.Add(Make(c.GameObject));
        watchers = list.ToArray();
        for (int i = 0; i < watchers.Length; i++) MakeFans(watchers[i], cell);
    }

    private static Watcher Make(GameObject owner)
    {
        var rays = owner.GetComponentsInChildren<RayCast>(true);
        return new Watcher
        {
            Owner = owner,
            Patrol = owner.GetComponent<PoliceAttack>(),
            Path = owner.GetComponent<PathFollower>(),
            Post = owner.GetComponent<FixedSpotPoliceAttack>(),
            Camera = owner.GetComponent<FixedCamera>(),
            Range = rays.Length > 0 ? rays[0].Range : 6f,
            YawLast = MathUtil.YawOf(owner.Transform.Forward),
        };
    }

    /// <summary>Watches the rounds once a frame: when stops began and when heads turned.</summary>
    public void Observe(float now)
    {
        for (int i = 0; i < watchers.Length; i++)
        {
            var w = watchers[i];
            if (w.Owner.IsDestroyed) continue;
            if (w.Path != null)
            {
                if (w.Path.IsPaused && !w.WasPaused) w.PausedAt = now;
                w.WasPaused = w.Path.IsPaused;
            }
            int count = w.Camera?.count ?? w.Post?.count ?? -1;
            if (w.Post != null && count >= 0) ObserveRounds(w, now, count);
            if (w.Camera != null && count >= 0 && count != w.LastCount && w.LastCount >= 0 && !float.IsNaN(w.CountAt) && MathF.Abs(now - w.CountAt - w.Camera.delay) > 0.2f) w.Irregular = true;
            if (count >= 0 && count != w.LastCount)
            {
                if (w.LastCount >= 0)
                {
                    w.CountAt = now;
                    w.YawBefore = w.YawLast;
                }
                w.LastCount = count;
            }
            if (w.Camera != null && w.Camera.Alarmed || w.Post != null && w.Post.Alarmed) w.CountAt = float.NaN;
            w.YawLast = MathUtil.YawOf(w.Owner.Transform.Forward);
        }
    }

    /// <summary>
    /// Keeps each look-around's beat: one starts with the level, one when a post reaches its spot, one when an alarm
    /// ends; each turns the head every delay seconds to its next entry. A turn off every known beat is a round not
    /// seen starting: it is learnt from then on, and a third at once makes the head unforeseeable.
    /// </summary>
    private static void ObserveRounds(Watcher w, float now, int count)
    {
        float delay = w.Camera?.delay ?? w.Post!.delay;
        bool walking = w.Owner.GetComponent<NavMeshTargetFP>() != null;
        bool alarmed = w.Camera != null ? w.Camera.Alarmed : w.Post!.Alarmed || w.Post.startFollow;
        if (!w.Seen)
        {
            // The level's own look-around started with the level, as this first look does.
            w.Seen = true;
            Begin(w, 0, now);
        }
        if (w.WasWalking && !walking) Begin(w, Free(w, now, delay), now);
        if (alarmed) { w.RoundAt[0] = w.RoundAt[1] = float.NaN; w.Irregular = false; }
        else if (w.WasAlarmed) Begin(w, 0, now);
        w.WasWalking = walking;
        w.WasAlarmed = alarmed;
        // A beat that passes with no turn was never a round (or it has ended).
        for (int r = 0; r < 2; r++)
            if (!float.IsNaN(w.RoundAt[r]) && now - w.RoundAt[r] > delay + 0.35f) w.RoundAt[r] = float.NaN;
        if (float.IsNaN(w.RoundAt[0]) && float.IsNaN(w.RoundAt[1])) w.Irregular = false;
        if (alarmed || count == w.LastCount || w.LastCount < 0) return;
        int match = -1;
        for (int r = 0; r < 2; r++)
            if (!float.IsNaN(w.RoundAt[r]) && MathF.Abs(now - w.RoundAt[r] - delay) < 0.2f) match = r;
        if (match < 0)
        {
            int r = Free(w, now, delay);
            if (!float.IsNaN(w.RoundAt[r]) && now - w.RoundAt[r] < delay + 0.2f) w.Irregular = true;
            match = r;
        }
        w.RoundAt[match] = now;
        w.RoundIndex[match] = count;
    }

    private static void Begin(Watcher w, int r, float now)
    {
        w.RoundAt[r] = now;
        w.RoundIndex[r] = -1;
    }

    /// <summary>A slot for a new round: an empty one, or the one whose beat has lapsed.</summary>
    private static int Free(Watcher w, float now, float delay)
    {
        for (int r = 0; r < 2; r++) if (float.IsNaN(w.RoundAt[r])) return r;
        bool lapsed0 = now - w.RoundAt[0] > delay + 0.2f, lapsed1 = now - w.RoundAt[1] > delay + 0.2f;
        return lapsed0 ? 0 : lapsed1 ? 1 : w.RoundAt[0] <= w.RoundAt[1] ? 0 : 1;
    }

    /// <summary>
    /// Writes the next few seconds of every guard into the map at once. While a power-up runs (for blindFor more
    /// seconds) eyes see nobody and only bodies count; what they look at after it ends counts again.
    /// </summary>
    public void Fill(GuideMap map, float now, float blindFor)
    {
        map.ClearDanger(now - 0.5f);
        int next = 0, budget = int.MaxValue;
        FillSome(map, now, blindFor, ref next, ref budget);
    }

    /// <summary>
    /// Writes guards from <paramref name="next"/> on until the budget of marking work is spent; true once all are
    /// written. Each guard's poses are worked out when it is reached (cheap) and then marked one by one, so a guard
    /// with many fans is spread over frames too. Times are kept on the game clock, so poses marked in different
    /// frames agree.
    /// </summary>
    public bool FillSome(GuideMap map, float now, float blindFor, ref int next, ref int budget)
    {
        if (next == 0 && poseWatcher != 0) { poseCount = 0; poseNext = 0; }
        while (true)
        {
            for (; poseNext < poseCount; poseNext++)
            {
                if (budget <= 0) return false;
                int before = map.Work;
                Mark(map, ref poses[poseNext]);
                budget -= map.Work - before;
            }
            poseCount = 0;
            poseNext = 0;
            if (next >= watchers.Length) { poseWatcher = 0; return true; }
            if (budget <= 0) return false;
            var w = watchers[next++];
            poseWatcher = next;
            if (w.Owner.IsDestroyed || !w.Owner.ActiveInHierarchy) continue;
            this.now = now;
            if (w.Patrol != null && w.Patrol.Enabled) FillPatrol(map, w, now, blindFor);
            else if (w.Post != null && w.Post.Enabled) FillPost(map, w, now, blindFor);
            else if (w.Camera != null && w.Camera.Enabled && blindFor <= Horizon) FillCamera(map, w, now, blindFor);
            budget -= 50;
        }
    }

    private struct PoseJob
    {
        public Watcher Who;
        public Vector3 At;
        public float Yaw, Half, Range, From, To;
        public bool Body, Eyes, Held;
    }

    // Room for the most poses one guard's forecast makes (a post off its beat: every heading, every half second).
    private PoseJob[] poses = new PoseJob[256];
    private int poseCount, poseNext, poseWatcher;

    private float now;

    private void Pose(GuideMap map, Watcher w, Vector3 at, float yaw, float t, float blindFor, bool body = true)
    {
        bool eyes = t >= blindFor;
        if (!body && !eyes) return;
        if (poseCount == poses.Length) Array.Resize(ref poses, poseCount * 2);
        // A head that stays put (a camera, a post, a guard at a stop) sweeps the same fans again and again:
        // those are listed once and marked from their lists. A walking guard's fans are each new.
        bool held = w.Camera != null || w.Post != null || poseCount > 0 && poses[poseCount - 1].Who == w && poses[poseCount - 1].At == at;
        poses[poseCount++] = new PoseJob
        {
            Who = w,
            At = at,
            Yaw = yaw,
            Half = LevelBuilder.FanAngles[^1] + (w.Camera != null ? CameraAngleMargin : AngleMargin),
            Range = w.Range + RangeMargin,
            From = now + t - Step * 0.5f,
            To = now + t + Step * 0.5f,
            Body = body,
            Eyes = eyes,
            Held = held,
        };
    }

    /// <summary>The same fan as one swept before: a head held on a heading, or turned back to it.</summary>
    private static bool Same(Fan f, ref PoseJob j) => f.X == j.At.X && f.Z == j.At.Z && f.Yaw == j.Yaw && f.Half == j.Half && f.Range == j.Range;

    /// <summary>One pose: the ground the body will walk into, and the fan its eyes will sweep (from a list, if swept before).</summary>
    private void Mark(GuideMap map, ref PoseJob j)
    {
        if (j.Body) map.MarkDisc(j.At, BodyReach, j.From, j.To);
        if (!j.Eyes) return;
        var fans = j.Who.Fans;
        if (!j.Held || fans.Length == 0) { map.MarkCone(j.At, j.Yaw, j.Half, j.Range, j.From, j.To); return; }
        Fan? hit = null, oldest = fans[0];
        for (int i = 0; i < fans.Length; i++)
        {
            var f = fans[i];
            if (f.Count >= 0 && f.Version == map.SightVersion && Same(f, ref j)) { hit = f; break; }
            if (f.Used < oldest.Used) oldest = f;
        }
        if (hit == null)
        {
            hit = oldest;
            hit.X = j.At.X; hit.Z = j.At.Z; hit.Yaw = j.Yaw; hit.Half = j.Half; hit.Range = j.Range;
            hit.Version = map.SightVersion;
            hit.Count = map.ConeCells(j.At, j.Yaw, j.Half, j.Range, hit.Cells);
        }
        hit.Used = ++fanUses;
        if (hit.Count >= 0) map.MarkCells(hit.Cells, hit.Count, j.From, j.To);
        else map.MarkCone(j.At, j.Yaw, j.Half, j.Range, j.From, j.To);
    }

    /// <summary>How far through its angle a head is a share u of the way through its turn: the turn eases out, quick at first.</summary>
    private static float Eased(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return 1f - (1f - u) * (1f - u);
    }

    /// <summary>
    /// A head a share of the way round from one heading to another. Half a turn may go either way round (which way
    /// is down to rounding in the turn itself), so both ways count.
    /// </summary>
    private void TurnPose(GuideMap map, Watcher w, Vector3 pos, float from, float to, float share, float t, float blindFor, bool body)
    {
        float d = MathUtil.DeltaAngle(from, to);
        Pose(map, w, pos, from + d * share, t, blindFor, body);
        if (MathF.Abs(d) > HalfTurn && share > 0f && share < 1f) Pose(map, w, pos, from + (d - MathF.Sign(d) * 360f) * share, t, blindFor, false);
    }

    /// <summary>Degrees of turn beyond which the way round cannot be told.</summary>
    private const float HalfTurn = 177f;

    // ------------------------------------------------------------------ patrols

    private void FillPatrol(GuideMap map, Watcher w, float now, float blindFor)
    {
        var p = w.Patrol!;
        var f = w.Path;
        var pos = Flat(w.Owner.Transform.Position);
        float yaw = MathUtil.YawOf(w.Owner.Transform.Forward);
        if (p.startFollow || f == null || f.Waypoints.Count == 0)
        {
            // Chasing: he goes where the player goes. Only where he is now is known.
            for (float t = 0f; t <= Horizon + 1e-3f; t += Step) Pose(map, w, pos, yaw, t, blindFor);
            return;
        }
        float clock = 0f;
        int target = f.CurrentWaypoint, dir = PathDirection(f);
        var agent = p.navMeshAgent;
        var walker = w.Owner.GetComponent<NavMeshTarget>();
        float nextPose = 0f;
        // Walking out to the round first: along the agent's path, then a stop before the first waypoint.
        if (walker != null && agent != null && agent.Enabled && agent.Corners.Count > 0)
        {
            corners.Clear();
            for (int i = agent.CurrentCorner; i < agent.Corners.Count; i++) corners.Add(Flat(agent.Corners[i]));
            for (int i = 0; i < corners.Count && clock <= Horizon; i++)
                WalkTo(map, w, ref pos, ref yaw, corners[i], agent.Speed, ref clock, ref nextPose, blindFor);
            Stand(map, w, pos, yaw, p.rotations.Count > 0 ? p.rotations[0] : yaw, p.delay, ref clock, ref nextPose, blindFor);
            target = 0;
            dir = 1;
        }
        else if (f.IsPaused)
        {
            float elapsed = now - w.PausedAt;
            if (p.isPrisonBool)
            {
                float left = MathF.Max(0f, 2.5f - elapsed);
                Stand(map, w, pos, yaw, yaw, left - 1f, ref clock, ref nextPose, blindFor);
            }
            else
            {
                float heading = StopHeading(p, f.LastWaypoint >= 0 && f.WaypointEvents.TryGetValue(f.LastWaypoint, out var ev) ? ev : null, yaw);
                float left = MathF.Max(0f, p.delay + 1f - elapsed);
                if (left >= 1f) Stand(map, w, pos, yaw, heading, left - 1f, ref clock, ref nextPose, blindFor);
                else Turn(map, w, pos, yaw, heading, left, ref clock, ref nextPose, blindFor);
                yaw = heading;
            }
        }
        int n = f.Waypoints.Count;
        bool twoFirst = !p.firstTime;
        for (int guard = 0; guard < 4 * n + 4 && clock <= Horizon; guard++)
        {
            var wp = f.Waypoints[Math.Clamp(target, 0, n - 1)];
            if (wp == null) break;
            WalkTo(map, w, ref pos, ref yaw, Flat(wp.Position), f.Speed, ref clock, ref nextPose, blindFor);
            int arrived = target;
            Advance(f, ref target, ref dir);
            if (f.WaypointEvents.TryGetValue(arrived, out var name))
            {
                float heading = name == "StopMovementZero" ? At(p.rotations, 0, yaw)
                    : name == "StopMovementOne" ? At(p.rotations, 1, yaw)
                    : name == "StopMovementTwo" ? At(p.rotations, (twoFirst = !twoFirst) ? 3 : 2, yaw) : yaw;
                Stand(map, w, pos, yaw, heading, p.delay, ref clock, ref nextPose, blindFor);
                yaw = heading;
            }
        }
    }

    private static float StopHeading(PoliceAttack p, string? name, float yaw) => name switch
    {
        "StopMovementZero" => At(p.rotations, 0, yaw),
        "StopMovementOne" => At(p.rotations, 1, yaw),
        "StopMovementTwo" => At(p.rotations, p.firstTime ? 3 : 2, yaw),
        _ => yaw,
    };

    private static float At(List<float> list, int i, float fallback) => i < list.Count ? list[i] : fallback;

    private static int PathDirection(PathFollower f)
    {
        if (f.LoopType != PathLoop.PingPong) return f.Reverse ? -1 : 1;
        if (f.LastWaypoint < 0) return 1;
        int d = f.CurrentWaypoint - f.LastWaypoint;
        return d < 0 ? -1 : 1;
    }

    private static void Advance(PathFollower f, ref int target, ref int dir)
    {
        int n = f.Waypoints.Count;
        if (n <= 1) { target = 0; return; }
        int next = target + dir;
        if (next >= 0 && next < n) { target = next; return; }
        if (f.LoopType == PathLoop.PingPong) { dir = -dir; target = Math.Clamp(target + dir, 0, n - 1); }
        else target = ((next % n) + n) % n;
    }

    private void WalkTo(GuideMap map, Watcher w, ref Vector3 pos, ref float yaw, Vector3 to, float speed, ref float clock, ref float nextPose, float blindFor)
    {
        var d = to - pos;
        float len = d.Length();
        if (len < 1e-4f || !(speed > 0f)) return;
        yaw = MathUtil.YawOf(d);
        float t0 = clock, t1 = clock + len / speed;
        while (nextPose <= t1 && nextPose <= Horizon + 1e-3f)
        {
            var at = pos + d * ((nextPose - t0) / (t1 - t0));
            Pose(map, w, at, yaw, nextPose, blindFor);
            nextPose += Step;
        }
        clock = t1;
        pos = to;
    }

    /// <summary>A stop: standing for a while facing on, then a one-second turn to the heading.</summary>
    private void Stand(GuideMap map, Watcher w, Vector3 pos, float yaw, float heading, float seconds, ref float clock, ref float nextPose, float blindFor)
    {
        float t1 = clock + MathF.Max(0f, seconds);
        while (nextPose <= t1 && nextPose <= Horizon + 1e-3f)
        {
            Pose(map, w, pos, yaw, nextPose, blindFor);
            nextPose += Step;
        }
        clock = t1;
        Turn(map, w, pos, yaw, heading, 1f, ref clock, ref nextPose, blindFor);
    }

    private void Turn(GuideMap map, Watcher w, Vector3 pos, float from, float to, float seconds, ref float clock, ref float nextPose, float blindFor)
    {
        float t0 = clock, t1 = clock + MathF.Max(0f, seconds);
        while (nextPose <= t1 && nextPose <= Horizon + 1e-3f)
        {
            float u = t1 > t0 ? (nextPose - t0) / (t1 - t0) : 1f;
            TurnPose(map, w, pos, from, to, Eased(u), nextPose, blindFor, true);

            nextPose += Step;
        }
        // The turn's end is where the next steps look from: mark it even between two poses.
        if (t1 <= Horizon) Pose(map, w, pos, to, t1, blindFor, body: false);
        clock = t1;
    }

    // ------------------------------------------------------------------ posts and cameras

    private void FillPost(GuideMap map, Watcher w, float now, float blindFor)
    {
        var post = w.Post!;
        var pos = Flat(w.Owner.Transform.Position);
        float yaw = MathUtil.YawOf(w.Owner.Transform.Forward);
        var agent = post.navMeshAgent;
        var walker = w.Owner.GetComponent<NavMeshTargetFP>();
        if (walker != null && agent != null && agent.Enabled && agent.Corners.Count > 0 && !post.startFollow)
        {
            float clock = 0f, nextPose = 0f;
            for (int i = agent.CurrentCorner; i < agent.Corners.Count && clock <= Horizon; i++)
                WalkTo(map, w, ref pos, ref yaw, Flat(agent.Corners[i]), agent.Speed, ref clock, ref nextPose, blindFor);
            // At the post he may look any way at once.
            for (; nextPose <= Horizon + 1e-3f; nextPose += Step)
                for (int k = 0; k < post.rotations.Count; k++) Pose(map, w, pos, post.rotations[k], nextPose, blindFor);
            return;
        }
        if (blindFor > Horizon || post.startFollow || post.rotations.Count < 4)
        {
            for (float t = 0f; t <= Horizon + 1e-3f; t += Step) Pose(map, w, pos, yaw, t, blindFor);
            return;
        }
        Schedule(map, w, now, pos, yaw, post.rotations, post.delay, 1f, post.count, blindFor);
    }

    private void FillCamera(GuideMap map, Watcher w, float now, float blindFor)
    {
        var cam = w.Camera!;
        var pos = Flat(w.Owner.Transform.Position);
        float yaw = MathUtil.YawOf(w.Owner.Transform.Forward);
        if (cam.rotations.Count < 2)
        {
            for (float t = 0f; t <= Horizon + 1e-3f; t += Step) Pose(map, w, pos, yaw, t, blindFor, body: false);
            return;
        }
        Schedule(map, w, now, pos, yaw, cam.rotations, cam.delay, cam.speed, cam.count, blindFor, body: false);
    }

    /// <summary>
    /// A head that turns to the next heading of a round every delay seconds, each turn taking turnTime. Known
    /// once a turn has been seen on the beat; until then every heading it may reach (and the way there) counts.
    /// </summary>
    private void Schedule(GuideMap map, Watcher w, float now, Vector3 pos, float yaw, List<float> headings, float delay, float turnTime, int count, float blindFor, bool body = true)
    {
        int n = headings.Count;
        bool known = (w.Camera != null ? !float.IsNaN(w.CountAt) : !float.IsNaN(w.RoundAt[0]) || !float.IsNaN(w.RoundAt[1])) && !w.Irregular && delay > 0.1f;
        if (w.Irregular)
        {
            // Two rounds at once turn the head off any beat: every heading counts all the time.
            for (float t = 0f; t <= Horizon + 1e-3f; t += Step)
            {
                Pose(map, w, pos, yaw, t, blindFor, body);
                for (int k = 0; k < n; k++) Pose(map, w, pos, headings[k], t, blindFor, false);
            }
            return;
        }
        if (!known)
        {
            float next = headings[(count + 1) % n];
            for (float t = 0f; t <= Horizon + 1e-3f; t += Step)
            {
                Pose(map, w, pos, yaw, t, blindFor, body);
                for (float u = 0.25f; u <= 1.001f; u += 0.25f) TurnPose(map, w, pos, yaw, next, u, t, blindFor, false);
            }
            return;
        }
        if (w.Camera != null)
        {
            // A camera runs one sweep at a time: its beat is its last swing's.
            for (float t = 0f; t <= Horizon + 1e-3f; t += Step)
            {
                float since = now + t - w.CountAt;
                int k = (int)MathF.Floor(since / delay);
                float into = since - k * delay;
                int idx = ((count + k) % n + n) % n;
                float to = headings[idx];
                float from = k == 0 ? w.YawBefore : headings[((idx - 1) % n + n) % n];
                if (into < turnTime) TurnPose(map, w, pos, from, to, Eased(into / turnTime), t, blindFor, body);
                else Pose(map, w, pos, to, t, blindFor, body);
                if (delay - into < Step + 0.5f) TurnPose(map, w, pos, to, headings[(idx + 1) % n], 0.35f, t, blindFor, false);
            }
            return;
        }
        // The turns due, of either round, in time order from the latest already begun. Each starts from wherever the
        // head is at that moment, which with two rounds is often half way through the other round's turn.
        int m = 0;
        for (int r = 0; r < 2; r++)
        {
            if (float.IsNaN(w.RoundAt[r])) continue;
            for (int k = 0; k < 64 && m < turnAt.Length; k++)
            {
                float at = w.RoundAt[r] + k * delay;
                if (at > now + Horizon + 1f) break;
                if (k == 0 && w.RoundIndex[r] < 0) continue;
                int i = m++;
                // Insertion into time order: there are only a few.
                while (i > 0 && turnAt[i - 1] > at) { turnAt[i] = turnAt[i - 1]; turnTo[i] = turnTo[i - 1]; i--; }
                turnAt[i] = at;
                turnTo[i] = headings[((w.RoundIndex[r] + k) % n + n) % n];
            }
        }
        int first = -1;
        for (int i = 0; i < m; i++) if (turnAt[i] <= now) first = i;
        if (first >= 0) turnFrom[first] = w.YawBefore;
        else
        {
            // No turn of a known round has begun yet: the head holds where it is until the first one.
            for (int i = m; i > 0; i--) { turnAt[i] = turnAt[i - 1]; turnTo[i] = turnTo[i - 1]; }
            turnAt[0] = now - turnTime;
            turnTo[0] = yaw;
            turnFrom[0] = yaw;
            first = 0;
            m = Math.Min(m + 1, turnAt.Length);
        }
        for (int i = first; i + 1 < m; i++)
            turnFrom[i + 1] = MathUtil.LerpAngle(turnFrom[i], turnTo[i], Eased((turnAt[i + 1] - turnAt[i]) / turnTime));
        int cur = first;
        for (float t = 0f; t <= Horizon + 1e-3f; t += Step)
        {
            float T = now + t;
            while (cur + 1 < m && turnAt[cur + 1] <= T) cur++;
            float into = T - turnAt[cur];
            float y = into < turnTime ? MathUtil.LerpAngle(turnFrom[cur], turnTo[cur], Eased(into / turnTime)) : turnTo[cur];
            if (into < turnTime) TurnPose(map, w, pos, turnFrom[cur], turnTo[cur], Eased(into / turnTime), t, blindFor, body);
            else Pose(map, w, pos, y, t, blindFor, body);
            // The next turn about to start: its first degrees count a little early.
            if (cur + 1 < m && turnAt[cur + 1] - T < Step + 0.5f) TurnPose(map, w, pos, y, turnTo[cur + 1], 0.35f, t, blindFor, false);
        }
    }

    // A post's turns in time order while its next seconds are written: when each begins, whence and where to.
    private readonly float[] turnAt = new float[24], turnFrom = new float[24], turnTo = new float[24];

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
