/*
 * Forwards static calls to the systems of whichever runtime is current at the moment of the call:
 * clock, input, physics, saves, scenes, device, tweens, random numbers and log. The classes hold
 * no state of their own, so what one caller sets, such as the time scale, is seen by all callers
 * on that runtime. A runtime must be current before use, except for logging and the fixed step
 * length. Most members only pass their arguments on; the few that do more narrow a number, fill in
 * a default or group several saves.
 */
using System.Numerics;

namespace Cellbreak.Platform;

// Familiar static entry points for game code, backed by the current runtime.
// Game tests therefore run one at a time; platform tests use runtime instances.

public static class Time
{
    /// <summary>
    /// A property rather than a stored field, so a later runtime is picked up at once. The ! does
    /// no check at run time: with no current runtime the access throws a null reference exception.
    /// </summary>
    private static TimeState S => Runtime.Current!.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>
    /// Read from the type, not from S, so it is the same for each runtime and works without one.
    /// </summary>
    public static float FixedDeltaTime => TimeState.FixedStep;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>
    /// The clock counts in double and is narrowed here. A float gets coarser as it grows: past
    /// 131072 seconds (about 36 hours) neighbouring values are 1/64 s apart, so short differences
    /// lose accuracy.
    /// </summary>
    public static float GameTime => (float)S.GameTime;
    public static float RealTime => (float)S.RealTime;
    public static long FrameCount => S.FrameCount;
}

public static class Input
{
    private static InputState S => Runtime.Current!.Input;
    /// <summary>
    /// Keyboard or gamepad value plus the on-screen stick, clamped to -1..1: 0.7 and 0.6 give 1,
    /// not 1.3. An unknown name gives 0.
    /// </summary>
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool BackHeld => S.BackHeld;
    /// <summary>
    /// True only in the frame where Back goes from up to held; BackHeld stays true as long as it is
    /// down.
    /// </summary>
    public static bool BackDown => S.BackDown;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerUp => S.PointerUp;
    /// <summary>
    /// Holds at most one touch, built from the pointer with Id 0. The same list is cleared and
    /// refilled each frame, so copy what must outlast the frame.
    /// </summary>
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    /// <summary>
    /// Compares the held keys with those held at the end of the previous frame, so repeated calls
    /// within a frame agree while the key stays down.
    /// </summary>
    public static bool GetKeyDown(string key) => S.GetKeyDown(key);
}

public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) =>
        Runtime.Current!.Physics.Raycast(origin, direction, out hit, maxDistance);
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Runtime.Current!.Physics.Raycast(ray.Origin, ray.Direction, out hit, maxDistance);
    /// <summary>
    /// Omitting the last argument turns the pair's collisions off; pass false to turn them on
    /// again. Object layers run from 0 to 31.
    /// </summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) =>
        Runtime.Current!.Physics.IgnoreLayerCollision(a, b, ignore);
}

/// <summary>The saved key-value store of 32-bit integers.</summary>
public static class Prefs
{
    private static KeyValueStore S => Runtime.Current!.Store;
    public static int GetInt(string key) => S.GetInt(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    /// <summary>Keys set until the scope ends are committed together: <c>using (Prefs.Batch()) { ... }</c>.</summary>
    public static StoreBatch Batch() => S.Batch();
    /// <summary>Writes several keys in one commit.</summary>
    public static void SetInts(params (string key, int value)[] entries)
    {
        // The using closes the batch even if a SetInt throws.
        using (S.Batch())
        {
            // Entries are set in array order, so a key listed twice is set last to its later
            // value.
            foreach (var (key, value) in entries) S.SetInt(key, value);
        }
    }
    /// <summary>True once a save of this session could not be written.</summary>
    public static bool SaveFailed => S.SaveFailed;
}

public static class Scenes
{
    private static SceneSystem S => Runtime.Current!.Scenes;
    public static void LoadScene(string name) => S.LoadScene(name);
    public static void LoadScene(int index) => S.LoadScene(index);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static AsyncOperation LoadSceneAsync(int index) => S.LoadSceneAsync(index);
    public static int ActiveIndex => S.ActiveIndex;
    public static string ActiveName => S.ActiveName;
}

/// <summary>Application and device services.</summary>
public static class App
{
    /// <summary>
    /// Serves the members here except the audio pause, which belongs to the runtime's audio system.
    /// </summary>
    private static DeviceServices D => Runtime.Current!.Device;
    public static void Quit() => D.Quit();
    public static bool OpenURL(string url) => D.OpenURL(url);
    public static string Identifier => D.PackageIdentifier;
    public static bool NetworkReachable => D.NetworkReachable;
    public static int SleepTimeout { get => D.SleepTimeout; set => D.SleepTimeout = value; }
    public static void Vibrate() => D.Vibrate();
    public static void Vibrate(int milliseconds) => D.Vibrate(milliseconds);
    /// <summary>The application-wide audio pause.</summary>
    public static bool AudioPaused { get => Runtime.Current!.Audio.Paused; set => Runtime.Current!.Audio.Paused = value; }
}

public static class Tweens
{
    private static TweenSystem S => Runtime.Current!.Tweens;
    public static Tween Move(Transform t, Vector3 to, float duration) => S.Move(t, to, duration);
    public static Tween MoveLocal(Transform t, Vector3 to, float duration) => S.MoveLocal(t, to, duration);
    public static Tween Rotate(Transform t, Vector3 eulerTo, float duration) => S.Rotate(t, eulerTo, duration);
    /// <summary>
    /// Returns no Tween, as do ScaleTo and MoveTo, so a completion callback has to be passed in
    /// here.
    /// </summary>
    public static void RotateTo(Transform t, Vector3 eulerTo, float duration, Action? onComplete = null) => S.RotateTo(t, eulerTo, duration, onComplete);
    public static Tween RotateLocal(Transform t, Vector3 eulerTo, float duration) => S.RotateLocal(t, eulerTo, duration);
    public static Tween RotateEuler(Transform t, Vector3 eulerTo, float duration, bool local) => S.RotateEuler(t, eulerTo, duration, local);
    public static Tween Scale(Transform t, Vector3 to, float duration) => S.Scale(t, to, duration);
    public static void ScaleTo(Transform t, Vector3 to, float duration, Ease ease, Action? onComplete = null) => S.ScaleTo(t, to, duration, ease, onComplete);
    public static void MoveTo(Transform t, Vector3 to, float duration, Ease ease, Action? onComplete = null) => S.MoveTo(t, to, duration, ease, onComplete);
    public static Tween Float(Func<float> get, Action<float> set, float to, float duration, Transform? owner = null) => S.Float(get, set, to, duration, owner);
    public static void Pause(Transform t) => S.Pause(t);
    public static void Resume(Transform t) => S.Resume(t);
    public static void Kill(Transform t) => S.KillAll(t);
}

public static class Rand
{
    /// <summary>Uniform integer from min up to but not including max, from the shared random source.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Runtime.Current!.RandomRange(minInclusive, maxExclusive);
    /// <summary>
    /// Argument types choose the overload: Range(0, 3) gives 0, 1 or 2, while Range(0f, 3f) or a
    /// mix such as Range(0, 3f) lands here and gives a fraction.
    /// </summary>
    public static float Range(float min, float max) => Runtime.Current!.RandomRange(min, max);
}

public static class Log
{
    /// <summary>
    /// Unlike the other classes, logging tests for a missing runtime and then drops the line, so it
    /// can be called before one exists.
    /// </summary>
    public static void Info(string text) => Runtime.Current?.Log.Info(text);
    public static void Warning(string text) => Runtime.Current?.Log.Warning(text);
    public static void Error(string text) => Runtime.Current?.Log.Error(text);
}
