using System.Numerics;

namespace Cellbreak.Game;

/// <summary>
/// The way the guide shows, planned on its map a slice at a time: the shortest walk to the target, then one
/// that keeps out of every guard's sight and path as the player passes. The safe one is shown when it is at
/// most about twice as long; otherwise the guide says to wait (or, if the player's own spot is about to be
/// watched, leads to the nearest spot that stays clear). A shown way is kept while it stays clear and is
/// not clearly longer than a new one, so the route does not flip between two ways round a block.
/// </summary>
public sealed class GuideWay
{
    public enum Kind { None, Clear, Wait, Hide }

    /// <summary>A safe way may be this many times the shortest (and this many metres more) before waiting instead.</summary>
    public float DetourFactor = 2f, DetourSlack = 2f;
    /// <summary>The shown way is kept until another is shorter by this share and these metres.</summary>
    public float KeepShare = 0.15f, KeepMargin = 1.5f;
    /// <summary>Seconds a spot must stay clear to wait on it, and how far the guide looks for one.</summary>
    public float WaitHold = 2.5f, HideReach = 14f;
    /// <summary>Seconds a spot stays clear to wait on it at ease: as long as the guards are foretold.</summary>
    public float StayHold = 5f;

    /// <summary>Cells a link back onto the shown way may close: it is short, so this is generous.</summary>
    private const int LinkBudget = 600;

    private enum Phase { Idle, Plain, Safe, Hide }
    private Phase phase;
    private readonly List<Vector3> route = new(64);
    private readonly List<Vector3> plain = new(64);
    private readonly List<Vector3> found = new(64);
    private Vector3 from, to, shownTo = new(float.NaN);
    private bool careful, shownSafe;
    private int hideTry;

    /// <summary>The walk shown: the player's position, then every turn.</summary>
    public List<Vector3> Route => route;
    public Kind Shown { get; private set; }
    public bool Busy => phase != Phase.Idle;
    /// <summary>The last plan found no way at all to the target.</summary>
    public bool LastFailed { get; private set; }
    /// <summary>Where the shown way leads.</summary>
    public Vector3 ShownTarget => shownTo;

    public void Clear()
    {
        route.Clear();
        phase = Phase.Idle;
        Shown = Kind.None;
        shownTo = new Vector3(float.NaN);
        shownDir = Vector3.Zero;
        turnBackSince = float.NaN;
    }

    /// <summary>Takes the shown way down (its target is no longer the goal) and leaves a plan under way going on.</summary>
    public void HideShown()
    {
        route.Clear();
        Shown = Kind.None;
        shownTo = new Vector3(float.NaN);
    }

    /// <summary>Starts a plan from a point to a target; without care the shortest way is shown (nobody is watching).</summary>
    public bool Begin(GuideMap map, Vector3 start, Vector3 target, bool withCare)
    {
        from = Flat(start);
        to = Flat(target);
        careful = withCare;
        phase = Phase.Idle;
        LastFailed = false;
        if (!map.BeginSearch(from, to, safe: false, float.PositiveInfinity)) { LastFailed = true; return false; }
        phase = Phase.Plain;
        return true;
    }

    /// <summary>Goes on with the plan for up to the budget of cells; true once it has ended (a way shown, or none found).</summary>
    public bool Step(GuideMap map, ref int budget)
    {
        if (phase == Phase.Plain)
        {
            var r = map.Continue(ref budget);
            if (r == GuideMap.SearchResult.Running) return false;
            if (r == GuideMap.SearchResult.NotFound) { phase = Phase.Idle; LastFailed = true; return true; }
            if (!careful) { map.ReadRoute(from, plain); Adopt(map, plain, Kind.Clear, safe: false); return true; }
            // Read only if the guide ends up waiting on it: most plans show the safe way.
            map.KeepWay();
            plainRead = false;
            map.BeginSearch(from, to, safe: true, map.FoundLength * DetourFactor + DetourSlack);
            phase = Phase.Safe;
        }
        if (phase == Phase.Safe)
        {
            var r = map.Continue(ref budget);
            if (r == GuideMap.SearchResult.Running) return false;
            if (r == GuideMap.SearchResult.Found)
            {
                map.ReadRoute(from, found);
                if (TurnsBack(map)) { Adopt(map, PlainWay(map), Kind.Wait, safe: false); return true; }
                turnBackSince = float.NaN;
                Adopt(map, found, Kind.Clear, safe: true);
                if (Shown == Kind.Clear) shownDir = Heading(route);
                return true;
            }
            // Already on the way and it has become only a near thing: going on beats stopping out in the open.
            if (StillPassable(map)) return true;
            // No safe way now: wait, on a spot as safe as can be found near.
            hideTry = 0;
            if (NextTry(map)) return true;
            phase = Phase.Hide;
        }
        if (phase == Phase.Hide)
        {
            var r = map.Continue(ref budget);
            if (r == GuideMap.SearchResult.Running) return false;
            if (r == GuideMap.SearchResult.Found)
            {
                map.ReadRoute(from, found);
                Adopt(map, found, Kind.Hide, safe: !tries[hideTry - 1].bold);
                return true;
            }
            return NextTry(map);
        }
        return true;
    }

    /// <summary>
    /// Where to wait, best first: where the player stands if it stays clear for all the seconds foretold; else a
    /// spot near that does and lies off every guard's beat (a spot clear only until the forecast ends is a trap when
    /// a guard walks on towards it, like the far end of his corridor), else the nearest that does; then the same
    /// for a spot clear for a moment.
    /// </summary>
    // Made with the guide, not static: a static array would be made at the first wait, in play.
    private readonly (bool here, bool stay, bool offBeat, float reach, bool bold)[] tries =
    {
        (true, true, false, 1f, false), (false, true, true, OffBeatReach, false), (false, true, false, 1f, false),
        (true, false, false, 1f, false), (false, false, false, 1f, false), (false, false, false, 1.5f, false),
        // Nowhere clear can be reached unseen: out of the sight about to fall here, the shortest way.
        (false, false, false, 1f, true),
    };

    /// <summary>Seconds a way back the way the player came is put off, waiting where it is clear, for the way ahead to clear again.</summary>
    public float TurnBackHold = 6f;
    private Vector3 shownDir;
    private float turnBackSince = float.NaN;

    /// <summary>
    /// The new way sets off back the way the shown one was going (round the other side of a block): while the player's
    /// spot stays clear and off every beat, wait a while for the way ahead instead. Else a guard turning to and fro between the two ways
    /// sends the player running back and forth between them for ever.
    /// </summary>
    private bool TurnsBack(GuideMap map)
    {
        if (shownTo != to || route.Count < 2 || shownDir == Vector3.Zero) return false;
        if (Shown != Kind.Clear && !(Shown == Kind.Wait && !float.IsNaN(turnBackSince))) return false;
        if (Vector3.Dot(Heading(found), shownDir) > -0.85f) return false;
        if (float.IsNaN(turnBackSince)) turnBackSince = map.Now;
        if (map.Now - turnBackSince > TurnBackHold) return false;
        // Only somewhere no guard comes: waiting on a beat for the way ahead is how a guard walks up behind.
        int here = map.NearestOpen(from, 1.5f);
        return here >= 0 && map.ClearFor(here, 0f, StayHold) && !map.OnBeat(here);
    }

    /// <summary>Which way a walk sets off: towards its point two metres on.</summary>
    private static Vector3 Heading(List<Vector3> way)
    {
        float left = 2f;
        for (int i = 0; i + 1 < way.Count; i++)
        {
            float len = Vector3.Distance(way[i], way[i + 1]);
            if (len >= left || i + 2 == way.Count)
            {
                var p = len > 1e-4f ? Vector3.Lerp(way[i], way[i + 1], MathF.Min(1f, left / len)) : way[i + 1];
                var d = Flat(p - way[0]);
                return d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : Vector3.Zero;
            }
            left -= len;
        }
        return Vector3.Zero;
    }

    /// <summary>Seconds kept clear before and after a guard's look when going on along a way already being walked.</summary>
    public float CommitBefore = 0.5f, CommitAfter = 0.25f;

    /// <summary>
    /// The way shown is being walked and, with tighter margins before and after each look, still clear: it is kept
    /// (the player is already out in the open, where stopping is worse than a close pass).
    /// </summary>
    private bool StillPassable(GuideMap map)
    {
        if (Shown != Kind.Clear || !shownSafe || shownTo != to || route.Count < 2) return false;
        float before = map.Before, after = map.After;
        map.Before = MathF.Min(before, CommitBefore);
        map.After = MathF.Min(after, CommitAfter);
        int first = FirstAhead(map);
        bool ok = map.LineClear(from, route[first], 0f, true) && float.IsFinite(map.WayLength(from, route, first, safe: true));
        map.Before = before;
        map.After = after;
        if (!ok) return false;
        route[0] = from;
        if (first > 1) route.RemoveRange(1, first - 1);
        FollowAlong(from, map);
        phase = Phase.Idle;
        Landed++;
        return true;
    }

    /// <summary>Share of the hiding reach searched for a spot off every beat: only a near one is worth the walk.</summary>
    private const float OffBeatReach = 0.6f;

    /// <summary>The shortest way, read from the cells kept of it the first time it is wanted in a plan.</summary>
    private List<Vector3> PlainWay(GuideMap map)
    {
        if (!plainRead) map.ReadKept(from, plain);
        plainRead = true;
        return plain;
    }

    private bool plainRead;

    /// <summary>Goes on to the next place to wait; true once the plan has ended (false while a search for a spot runs).</summary>
    private bool NextTry(GuideMap map)
    {
        int here = map.NearestOpen(from, 1.5f);
        for (; hideTry < tries.Length; hideTry++)
        {
            var (atHere, stay, offBeat, reach, bold) = tries[hideTry];
            float hold = stay ? StayHold : reach > 1f ? WaitHold * 0.4f : WaitHold;
            if (atHere)
            {
                if (here >= 0 && map.ClearFor(here, 0f, hold) && (!offBeat || !map.OnBeat(here))) { Adopt(map, PlainWay(map), Kind.Wait, safe: false); return true; }
                continue;
            }
            if (map.BeginHide(from, HideReach * reach, hold, offBeat, safeWay: !bold)) { hideTry++; phase = Phase.Hide; return false; }
        }
        Adopt(map, PlainWay(map), Kind.Wait, safe: false);
        return true;
    }

    /// <summary>A whole plan at once, for tests and tools.</summary>
    public Kind PlanNow(GuideMap map, Vector3 start, Vector3 target, bool withCare = true)
    {
        if (!Begin(map, start, target, withCare)) return Kind.None;
        int budget = int.MaxValue;
        while (!Step(map, ref budget)) { }
        return Shown;
    }

    private void Adopt(GuideMap map, List<Vector3> way, Kind kind, bool safe)
    {
        phase = Phase.Idle;
        Landed++;
        // A way shown while waiting is the one the player has been looking at: once it is clear, it goes on.
        bool keepable = kind == Kind.Clear && safe && (Shown == Kind.Clear || Shown == Kind.Wait) && shownTo == to && route.Count >= 2;
        if (keepable)
        {
            int first = FirstAhead(map);
            float limit = Length(way) * (1f + KeepShare) + KeepMargin;
            if (map.LineClear(from, route[first], 0f, true))
            {
                if (map.WayLength(from, route, first, safe: true) <= limit)
                {
                    route[0] = from;
                    if (first > 1) route.RemoveRange(1, first - 1);
                    FollowAlong(from, map);
                    Shown = Kind.Clear;
                    shownSafe = true;
                    return;
                }
            }
            else if (map.BeginSearch(from, route[first], safe: true, limit))
            {
                // The player has stepped off the shown way (round a corner, say): a short link back onto it.
                int budget = LinkBudget;
                if (map.Continue(ref budget) == GuideMap.SearchResult.Found)
                {
                    float link = map.FoundLength;
                    if (link + map.WayLength(route[first], route, first + 1, safe: true, already: link) <= limit)
                    {
                        map.ReadRoute(from, found);
                        for (int i = first + 1; i < route.Count; i++) found.Add(route[i]);
                        route.Clear();
                        route.AddRange(found);
                        Shown = Kind.Clear;
                        shownSafe = true;
                        return;
                    }
                }
            }
        }
        route.Clear();
        route.AddRange(way);
        if (route.Count == 1) route.Add(route[0]);
        Shown = kind;
        shownSafe = safe;
        shownTo = to;
    }

    /// <summary>The first turn of the shown way not yet cut by a straight walk from the plan's start.</summary>
    private int FirstAhead(GuideMap map)
    {
        int first = 1;
        while (first + 1 < route.Count && map.LineClear(from, route[first + 1], 0f, false)) first++;
        return first;
    }

    /// <summary>
    /// The way starts where the player is, and turns reached are dropped, and so are turns the player
    /// has swung past without touching them: left on the way, they would send the player back round behind them.
    /// </summary>
    public void FollowAlong(Vector3 player, GuideMap? map = null)
    {
        if (route.Count < 2) return;
        player = Flat(player);
        route[0] = player;
        while (route.Count > 2 && (Vector3.DistanceSquared(player, route[1]) < 0.36f || map != null && Passed(map, player))) route.RemoveAt(1);
    }

    /// <summary>Metres within which a turn the player has gone beyond counts as passed.</summary>
    private const float PassReach = 1.6f;

    /// <summary>The player is near the next turn and already beyond it along the leg after it, with the way on in a straight walk.</summary>
    private bool Passed(GuideMap map, Vector3 player)
    {
        var turn = route[1];
        if (Vector3.DistanceSquared(player, turn) > PassReach * PassReach) return false;
        var leg = route[2] - turn;
        return Vector3.Dot(player - turn, leg) > 0f && map.LineClear(player, route[2], 0f, false);
    }

    /// <summary>Counts the plans shown, so a caller can tell the frame a new one lands.</summary>
    public int Landed { get; private set; }

    /// <summary>
    /// A plan begun a few frames ago starts where the player was: turns already run past (the player beyond
    /// them along the next leg, which is in reach) are dropped, so the chevrons do not point back.
    /// </summary>
    public void SkipPassed(GuideMap map, Vector3 player)
    {
        player = Flat(player);
        // From where the player has got to, the plan's first leg may cut a corner or a wall: then the plan's
        // start stays on as the first turn, so every leg shown can be walked.
        if (route.Count >= 2 && !map.LineClear(player, route[1], 0f, false) && map.LineClear(player, route[0], 0f, false))
        {
            route.Insert(0, player);
            return;
        }
        while (route.Count > 2 && Vector3.Dot(player - route[1], route[2] - route[1]) > 0f && map.LineClear(player, route[2], 0f, false))
            route.RemoveAt(1);
    }

    private static float Length(List<Vector3> way)
    {
        float s = 0f;
        for (int i = 0; i + 1 < way.Count; i++) s += Vector3.Distance(way[i], way[i + 1]);
        return s;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
