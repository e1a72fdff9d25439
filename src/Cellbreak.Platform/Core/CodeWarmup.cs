using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cellbreak.Platform;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread and looks up the steps of every component
/// type, so that the first scene of a kind does not wait for the JIT or for reflection. The code made is what a
/// first call would have made (the quick first tier); hot methods are optimised later as usual. Native functions
/// are bound to their entry points too: the runtime binds one at its first call and makes a string of its library's
/// name on the calling thread each time, which would be garbage in the frame that first draws a glow or a cue.
/// </summary>
public static class CodeWarmup
{
    private static readonly object gate = new();
    private static Thread? thread, binder;
    private static volatile bool done;

    /// <summary>Methods compiled, native functions bound and component types looked up by the finished warm-up.</summary>
    public static int Methods { get; private set; }
    public static int NativeFunctions { get; private set; }
    public static int Components { get; private set; }
    public static bool Done => done;
    /// <summary>How long the finished warm-up took, and the binding of the native functions beside it.</summary>
    public static TimeSpan Elapsed { get; private set; }
    public static TimeSpan BindingElapsed { get; private set; }

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The assemblies warmed are rooted whole.")]
    public static void Start(params Assembly[] assemblies)
    {
        lock (gate)
        {
            if (thread != null) return;
            thread = new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
            // Beside the compiling, not after it, so that the menu's drawing rehearsal waits no longer.
            binder = new Thread(() => BindAll(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "native binding" };
            thread.Start();
            binder.Start();
        }
    }

    /// <summary>Waits for the warm-up to end (tests and benches); false when it did not in time.</summary>
    public static bool Wait(TimeSpan timeout) => thread == null || (thread.Join(timeout) && binder!.Join(timeout));

    [RequiresUnreferencedCode("Walks every type of the assemblies.")]
    private static void Run(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int methods = 0, components = 0;
        foreach (var asm in assemblies)
        {
            foreach (var t in TypesOf(asm))
            {
                // Open generics have no code of their own; a type whose static constructor runs at a precise
                // moment is left alone, so that warming never runs one early.
                if (t.ContainsGenericParameters) continue;
                if (t.TypeInitializer != null && (t.Attributes & TypeAttributes.BeforeFieldInit) == 0) continue;
                if (typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract)
                {
                    StepCache.Get(t);
                    DefaultComparer(t);
                    components++;
                }
                foreach (var m in t.GetMethods(all))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0 ||
                        (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                    if (Prepare(m.MethodHandle)) methods++;
                }
                foreach (var c in t.GetConstructors(all))
                    if (!c.IsStatic && Prepare(c.MethodHandle)) methods++;
            }
        }
        Elapsed = clock.Elapsed;
        Methods = methods;
        Components = components;
        done = true;
    }

    /// <summary>
    /// Makes the default comparer of a component type, which the runtime would otherwise make at the first list
    /// search for one (a Contains or Remove on a list of them) in play, leaving garbage in that frame. Only the
    /// library's own comparer statics are set up; nothing of the component type runs.
    /// </summary>
    [RequiresUnreferencedCode("Reads a comparer of a type found by reflection.")]
    private static void DefaultComparer(Type t)
    {
        try { typeof(EqualityComparer<>).MakeGenericType(t).GetProperty(nameof(EqualityComparer<object>.Default))?.GetValue(null); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TargetInvocationException or TypeLoadException)
        {
            // Made at its first use instead, as without the warm-up.
        }
    }

    [RequiresUnreferencedCode("Walks every type of the assemblies.")]
    private static Type[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    [RequiresUnreferencedCode("Walks every type of the assemblies.")]
    private static void BindAll(Assembly[] assemblies)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var missing = new HashSet<string>(StringComparer.Ordinal);
        int natives = 0;
        foreach (var asm in assemblies)
            foreach (var t in TypesOf(asm))
                if (!t.ContainsGenericParameters) natives += BindNative(t, missing);
        BindingElapsed = clock.Elapsed;
        NativeFunctions = natives;
    }

    /// <summary>
    /// Binds the native functions a type declares ahead of their first call, on the calling thread; returns how many
    /// were bound. Binding resolves the entry point only: nothing native runs. It runs the type's static constructor,
    /// so a type whose constructor is meant to run at a precise moment is left alone.
    /// </summary>
    public static int BindNative([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type) =>
        BindNative(type, new HashSet<string>(StringComparer.Ordinal));

    private static int BindNative([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, HashSet<string> missingLibraries)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.TypeInitializer != null && (type.Attributes & TypeAttributes.BeforeFieldInit) == 0) return 0;
        int bound = 0;
        foreach (var m in type.GetMethods(all))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            var library = m.GetCustomAttribute<DllImportAttribute>()?.Value ?? "";
            if (missingLibraries.Contains(library)) continue;
            try
            {
                Marshal.Prelink(m);
                bound++;
            }
            catch (DllNotFoundException)
            {
                // A library this system has not got (another system's): its other functions would only look for it again.
                missingLibraries.Add(library);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or MarshalDirectiveException or TypeLoadException or BadImageFormatException or ArgumentException or NotSupportedException)
            {
                // A function missing from this build of the library, or one that cannot be bound ahead, binds at its first call.
            }
        }
        return bound;
    }

    private static bool Prepare(RuntimeMethodHandle handle)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or FileNotFoundException or InvalidProgramException or NotSupportedException)
        {
            // A method that cannot be compiled ahead is compiled on its first call, as without the warm-up.
            return false;
        }
    }
}
