using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cellbreak.Platform;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread and looks up the steps of every component
/// type, so that the first scene of a kind does not wait for the JIT or for reflection. The code made is what a
/// first call would have made (the quick first tier); hot methods are optimised later as usual.
/// </summary>
public static class CodeWarmup
{
    private static readonly object gate = new();
    private static Thread? thread;
    private static volatile bool done;

    /// <summary>Methods compiled and component types looked up by the finished warm-up.</summary>
    public static int Methods { get; private set; }
    public static int Components { get; private set; }
    public static bool Done => done;
    /// <summary>How long the finished warm-up took.</summary>
    public static TimeSpan Elapsed { get; private set; }

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The assemblies warmed are rooted whole.")]
    public static void Start(params Assembly[] assemblies)
    {
        lock (gate)
        {
            if (thread != null) return;
            thread = new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
            thread.Start();
        }
    }

    /// <summary>Waits for the warm-up to end (tests and benches); false when it did not in time.</summary>
    public static bool Wait(TimeSpan timeout) => thread == null || thread.Join(timeout);

    [RequiresUnreferencedCode("Walks every type of the assemblies.")]
    private static void Run(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int methods = 0, components = 0;
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // Open generics have no code of their own; a type whose static constructor runs at a precise
                // moment is left alone, so that warming never runs one early.
                if (t.ContainsGenericParameters) continue;
                if (t.TypeInitializer != null && (t.Attributes & TypeAttributes.BeforeFieldInit) == 0) continue;
                if (typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract)
                {
                    StepCache.Get(t);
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
