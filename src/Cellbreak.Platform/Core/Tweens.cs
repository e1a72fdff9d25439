/*
 * Moves, turns and scales transforms, and drives plain floats, from a start value to an end value
 * over time. TweenSystem's methods put Tween records in one list; Step walks it, calls Begin once
 * per record to read the start value, shapes the elapsed time with Easing.Evaluate and writes the
 * result through Apply. Ended records stay listed until a closing pass in Step removes them and
 * puts the reusable ones on the spare stack. As Begin also settles speed-based durations,
 * SetSpeedBased only counts before a tween's first step.
 */
using System.Numerics;

namespace Cellbreak.Platform;

public enum Ease { Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, OutElastic, OutBack }

public enum LoopType { Restart, Yoyo }

public static class Easing
{
    /// <summary>
    /// Maps progress 0..1 to an eased fraction. The input is clamped but the result is not: OutBack
    /// at 0.5 gives about 1.088, so values can pass their end before settling on it.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutElastic:
                // Both ends are returned exactly because the formula misses the far one: at 1 it
                // gives 1 + 2^-10 * 0.5, about 1.0005, which would leave the target slightly off.
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            default: return t;
        }
    }
}

/// <summary>One running tween. Configure it fluently right after creating it.</summary>
public sealed class Tween
{
    /// <summary>
    /// Decides which fields count: the two Rotate kinds use qFrom and qTo, Float uses the getter,
    /// the setter and the X of from and to, and the rest use from and to whole.
    /// </summary>
    internal enum Kind { Move, MoveLocal, Rotate, RotateLocal, EulerWorld, EulerLocal, Scale, Float }

    internal Kind kind;
    internal Transform? target;
    internal Vector3 from, to;
    internal Quaternion qFrom, qTo;
    internal Func<float>? getter;
    internal Action<float>? setter;
    /// <summary>
    /// Seconds, except that a speed-based tween holds its speed here until Begin replaces it with
    /// the time worked out.
    /// </summary>
    internal float duration;
    /// <summary>
    /// Time within the current play, not the total: Step takes the duration off again at each new
    /// loop.
    /// </summary>
    internal float elapsed;
    /// <summary>
    /// Negative repeats for ever; 0 and 1 both play once. With yoyo each direction is one play, so
    /// 2 means there and back.
    /// </summary>
    internal int loops = 1;
    internal int loopsDone;
    internal bool forward = true;
    internal bool started;
    internal bool speedBased;
    internal bool unscaled;
    internal Action? onComplete;
    internal Ease ease = Ease.OutQuad;

    public bool Paused { get; internal set; }
    public bool IsActive { get; internal set; } = true;
    /// <summary>
    /// Set only when the last play ran to its end, which tells a finished tween from one that was
    /// killed or failed.
    /// </summary>
    public bool IsComplete { get; internal set; }
    public Transform? Target => target;
    public float Duration => duration;
    public float Elapsed => elapsed;

    public Tween SetEase(Ease e) { ease = e; return this; }
    /// <summary>Number of plays (-1 for ever) and how each new play begins.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; yoyo = type == LoopType.Yoyo; return this; }
    public Tween OnComplete(Action a) { onComplete = a; return this; }
    /// <summary>The duration given is a speed (units or degrees per second).</summary>
    public Tween SetSpeedBased() { speedBased = true; return this; }
    /// <summary>Run on real time, unaffected by the time scale.</summary>
    public Tween SetUnscaled() { unscaled = true; return this; }
    /// <summary>
    /// Only clears the flag. The value stays where it is, and the record leaves the list at the end
    /// of the next Step.
    /// </summary>
    public void Kill() { IsActive = false; }
    public void Pause() { Paused = true; }
    public void Play() { Paused = false; }

    internal bool yoyo;
    // Made by a call that hands out no handle, so the system may reuse it once it has ended.
    internal bool reusable;

    /// <summary>
    /// Leaves kind and ease alone, so whoever takes the record must set kind, and Add sets ease. It
    /// also makes the record active again, so it must run only on records that are leaving the list
    /// or outside it.
    /// </summary>
    internal void Reset()
    {
        target = null;
        from = to = default;
        qFrom = qTo = default;
        getter = null;
        setter = null;
        duration = elapsed = 0f;
        loops = 1;
        loopsDone = 0;
        forward = true;
        started = speedBased = unscaled = yoyo = reusable = false;
        onComplete = null;
        Paused = false;
        IsActive = true;
        IsComplete = false;
    }
}

public sealed class TweenSystem
{
    private readonly Runtime rt;
    // Records for the largest level's officers and cameras all turning at once, so play never makes one.
    private readonly List<Tween> tweens = new(256);
    /// <summary>
    /// Stock for RotateTo, MoveTo and ScaleTo. When it runs out they make a new record, which joins
    /// the stack once its tween has ended.
    /// </summary>
    private readonly Stack<Tween> spare = new(256);
    internal TweenSystem(Runtime rt)
    {
        this.rt = rt;
        for (int i = 0; i < 128; i++) spare.Push(new Tween());
    }

    /// <summary>Default easing of the facility, as a package's default would be.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    /// <summary>
    /// Includes tweens that were killed since the last Step, as they are still listed.
    /// </summary>
    public int Count => tweens.Count;

    private Tween Add(Tween t)
    {
        // Overwrites whatever ease the record had, so a caller's own ease has to be set after Add.
        t.ease = DefaultEase;
        tweens.Add(t);
        return t;
    }

    public Tween Move(Transform t, Vector3 to, float duration) =>
        Add(new Tween { kind = Tween.Kind.Move, target = t, to = to, duration = duration });

    public Tween MoveLocal(Transform t, Vector3 to, float duration) =>
        Add(new Tween { kind = Tween.Kind.MoveLocal, target = t, to = to, duration = duration });

    /// <summary>Turns to a world orientation along the shorter way.</summary>
    public Tween Rotate(Transform t, Vector3 eulerTo, float duration) =>
        Add(new Tween { kind = Tween.Kind.Rotate, target = t, qTo = MathUtil.Euler(eulerTo), duration = duration });

    /// <summary>
    /// <see cref="Rotate"/> for callers that keep no handle (guards turning every few seconds): the tween's
    /// record is reused once it has ended, so turning makes no garbage.
    /// </summary>
    public void RotateTo(Transform t, Vector3 eulerTo, float duration, Action? onComplete = null)
    {
        var tw = spare.Count > 0 ? spare.Pop() : new Tween();
        tw.Reset();
        tw.kind = Tween.Kind.Rotate;
        tw.target = t;
        tw.qTo = MathUtil.Euler(eulerTo);
        tw.duration = duration;
        tw.onComplete = onComplete;
        // Must follow Reset, which clears this flag; without it Step would drop the record instead
        // of returning it to the stack.
        tw.reusable = true;
        Add(tw);
    }

    /// <summary><see cref="Move"/> for callers that keep no handle (the van, the opening camera): the record is reused once it has ended.</summary>
    public void MoveTo(Transform t, Vector3 to, float duration, Ease ease, Action? onComplete = null) =>
        Reused(Tween.Kind.Move, t, to, duration, ease, onComplete);

    /// <summary>
    /// Fits only kinds whose end value is in to; rotations need qTo, which RotateTo fills itself.
    /// </summary>
    private void Reused(Tween.Kind kind, Transform t, Vector3 to, float duration, Ease ease, Action? onComplete)
    {
        var tw = spare.Count > 0 ? spare.Pop() : new Tween();
        tw.Reset();
        tw.kind = kind;
        tw.target = t;
        tw.to = to;
        tw.duration = duration;
        tw.onComplete = onComplete;
        tw.reusable = true;
        Add(tw);
        // Set after Add, which has just put the default ease in its place.
        tw.ease = ease;
    }

    public Tween RotateLocal(Transform t, Vector3 eulerTo, float duration) =>
        Add(new Tween { kind = Tween.Kind.RotateLocal, target = t, qTo = MathUtil.Euler(eulerTo), duration = duration });

    /// <summary>Turns Euler angles value by value (not the shorter way), so spins of many turns are possible.</summary>
    public Tween RotateEuler(Transform t, Vector3 eulerTo, float duration, bool local) =>
        Add(new Tween { kind = local ? Tween.Kind.EulerLocal : Tween.Kind.EulerWorld, target = t, to = eulerTo, duration = duration });

    /// <summary><see cref="Scale"/> for callers that keep no handle (HUD pops): the record is reused once it has ended.</summary>
    public void ScaleTo(Transform t, Vector3 to, float duration, Ease ease, Action? onComplete = null) =>
        Reused(Tween.Kind.Scale, t, to, duration, ease, onComplete);

    public Tween Scale(Transform t, Vector3 to, float duration) =>
        Add(new Tween { kind = Tween.Kind.Scale, target = t, to = to, duration = duration });

    /// <summary>Tweens any float (UI alpha, fill...). The owner object, when given, lets pause and kill find it.</summary>
    public Tween Float(Func<float> get, Action<float> set, float to, float duration, Transform? owner = null) =>
        Add(new Tween { kind = Tween.Kind.Float, target = owner, getter = get, setter = set, to = new Vector3(to, 0, 0), duration = duration });

    /// <summary>
    /// Marks the tweens listed now; one added for the same transform later still runs. Float tweens
    /// are found only if they were given this owner.
    /// </summary>
    public void Pause(Transform t)
    {
        foreach (var tw in tweens) if (tw.target == t) tw.Paused = true;
    }

    public void Resume(Transform t)
    {
        foreach (var tw in tweens) if (tw.target == t) tw.Paused = false;
    }

    /// <summary>
    /// Changes flags and not the list, so a setter or onComplete may call it while Step is walking
    /// the list. No onComplete runs for the tweens it ends.
    /// </summary>
    public void KillAll(Transform t)
    {
        foreach (var tw in tweens) if (tw.target == t) tw.IsActive = false;
    }

    public int CountFor(Transform t)
    {
        int n = 0;
        // Killed tweens remain listed until the next Step, hence the check; paused ones are
        // counted.
        foreach (var tw in tweens) if (tw.target == t && tw.IsActive) n++;
        return n;
    }

    internal void Step(float dt, float realDt)
    {
        // The count is taken once, so a tween added by a callback during this pass first moves on
        // the next Step.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var tw = tweens[i];
            if (!tw.IsActive) continue;
            if (tw.target != null && tw.target.GameObject.IsDestroyed) { tw.IsActive = false; continue; }
            // Comes before the pause check, so a tween paused from the outset still takes its
            // start value now, not when it resumes.
            if (!tw.started) Begin(tw);
            if (tw.Paused) continue;
            float step = tw.unscaled ? realDt : dt;
            // With time stopped there is nothing to advance, but a tween of zero duration goes on
            // and finishes even then.
            if (step <= 0f && tw.duration > 0f) continue;
            tw.elapsed += step;
            bool finishedPlay = tw.duration <= 0f || tw.elapsed >= tw.duration;
            float p = tw.duration <= 0f ? 1f : MathUtil.Clamp01(tw.elapsed / tw.duration);
            // On a yoyo's way back the curve is retraced: InQuad a quarter of the way back is
            // taken at 0.75 and gives 0.5625.
            float e = Easing.Evaluate(tw.ease, tw.forward ? p : 1f - p);
            try { Apply(tw, e); }
            catch (Exception ex) { rt.Log.Exception(ex); tw.IsActive = false; continue; }
            if (!finishedPlay) continue;
            tw.loopsDone++;
            if (tw.loops < 0 || tw.loopsDone < tw.loops)
            {
                // Carries the overshoot into the next play to keep loops in time: 0.53 s into a
                // 0.5 s play starts the next at 0.03.
                tw.elapsed -= tw.duration;
                // If more than a whole play is left over, it is dropped, so one Step finishes at
                // most one play of a tween.
                if (tw.elapsed < 0f || tw.elapsed > tw.duration) tw.elapsed = 0f;
                if (tw.yoyo) tw.forward = !tw.forward;
                continue;
            }
            // The flags are set before the callback, so code it calls already sees this tween as
            // ended.
            tw.IsActive = false;
            tw.IsComplete = true;
            if (tw.onComplete != null)
            {
                try { tw.onComplete(); }
                catch (Exception ex) { rt.Log.Exception(ex); }
            }
        }
        // Closes the gaps in place and in order: A, ended, B becomes A, B. It runs after the
        // callbacks, so a RotateTo called from one cannot be handed a record that is still listed.
        // The loop reads the current count, which keeps tweens added meanwhile.
        int kept = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var tw = tweens[i];
            if (tw.IsActive) tweens[kept++] = tw;
            else if (tw.reusable) { tw.Reset(); spare.Push(tw); }
        }
        tweens.RemoveRange(kept, tweens.Count - kept);
    }

    /// <summary>
    /// Reads the start value at the first step, not at creation, so a tween starts from wherever
    /// its target is by then.
    /// </summary>
    private static void Begin(Tween tw)
    {
        tw.started = true;
        var t = tw.target;
        switch (tw.kind)
        {
            case Tween.Kind.Move: tw.from = t!.Position; break;
            case Tween.Kind.MoveLocal: tw.from = t!.LocalPosition; break;
            case Tween.Kind.Rotate:
                tw.qFrom = t!.Rotation;
                // A quaternion and its negative are the same orientation, so the sign changes the
                // path and not the end pose.
                if (Quaternion.Dot(tw.qFrom, tw.qTo) < 0f) tw.qTo = -tw.qTo; // the shorter way
                break;
            case Tween.Kind.RotateLocal:
                tw.qFrom = t!.LocalRotation;
                if (Quaternion.Dot(tw.qFrom, tw.qTo) < 0f) tw.qTo = -tw.qTo;
                break;
            case Tween.Kind.EulerWorld: tw.from = t!.EulerAngles; break;
            case Tween.Kind.EulerLocal: tw.from = t!.LocalEulerAngles; break;
            case Tween.Kind.Scale: tw.from = t!.LocalScale; break;
            case Tween.Kind.Float: tw.from = new Vector3(tw.getter!(), 0, 0); break;
        }
        if (tw.speedBased)
        {
            // Turns speed into time: 10 units at 4 per second take 2.5 s. A speed of zero or less
            // gives duration 0, which finishes in this same step.
            float speed = tw.duration;
            float amount = tw.kind switch
            {
                Tween.Kind.Rotate or Tween.Kind.RotateLocal => AngleBetween(tw.qFrom, tw.qTo),
                Tween.Kind.EulerWorld or Tween.Kind.EulerLocal => MaxAbs(tw.to - tw.from),
                Tween.Kind.Float => MathF.Abs(tw.to.X - tw.from.X),
                _ => Vector3.Distance(tw.from, tw.to),
            };
            tw.duration = speed > 0f ? amount / speed : 0f;
        }
    }

    /// <summary>
    /// The axis that changes most sets the time for Euler turns: (90, -180, 0) counts as 180
    /// degrees.
    /// </summary>
    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Degrees, 0 to 180. The dot product is the cosine of half the angle, so 0.7071 gives 45 and,
    /// doubled, 90. Its absolute value treats a quaternion and its negative as equal, and the cap
    /// at 1 stops rounding from making Acos return NaN.
    /// </summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// Writes the value for eased fraction e. Vector3.Lerp does not clamp, so an e above 1 carries
    /// the target past its end, as OutBack and OutElastic need.
    /// </summary>
    private static void Apply(Tween tw, float e)
    {
        var t = tw.target;
        switch (tw.kind)
        {
            case Tween.Kind.Move: t!.Position = Vector3.Lerp(tw.from, tw.to, e); break;
            case Tween.Kind.MoveLocal: t!.LocalPosition = Vector3.Lerp(tw.from, tw.to, e); break;
            case Tween.Kind.Rotate: t!.Rotation = Quaternion.Slerp(tw.qFrom, tw.qTo, e); break;
            case Tween.Kind.RotateLocal: t!.LocalRotation = Quaternion.Slerp(tw.qFrom, tw.qTo, e); break;
            case Tween.Kind.EulerWorld: t!.EulerAngles = tw.from + (tw.to - tw.from) * e; break;
            case Tween.Kind.EulerLocal: t!.LocalEulerAngles = tw.from + (tw.to - tw.from) * e; break;
            case Tween.Kind.Scale: t!.LocalScale = Vector3.Lerp(tw.from, tw.to, e); break;
            case Tween.Kind.Float: tw.setter!(tw.from.X + (tw.to.X - tw.from.X) * e); break;
        }
    }

    /// <summary>
    /// Empties the list at once: no onComplete runs and no target is moved to its end value.
    /// </summary>
    internal void Clear() => tweens.Clear();
}
