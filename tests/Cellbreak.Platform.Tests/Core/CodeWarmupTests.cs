using System.Runtime.InteropServices;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class CodeWarmupTests
{
    [Fact]
    public void The_warm_up_compiles_the_runtime_in_the_background_and_finds_its_components()
    {
        CodeWarmup.Start(typeof(Runtime).Assembly);
        Assert.True(CodeWarmup.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not end");
        Assert.True(CodeWarmup.Done);
        // Hundreds of methods in the runtime alone, and its own components (colliders, agents, UI parts).
        Assert.True(CodeWarmup.Methods > 500, $"{CodeWarmup.Methods} methods");
        Assert.True(CodeWarmup.Components > 10, $"{CodeWarmup.Components} component types");
        // The default comparer of a component type is made too: the first search of a list of them makes nothing.
        var groups = new List<CanvasGroup?> { null };
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool found = groups.Contains(null);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(found);
        // A second start (another window in the same process) does nothing.
        CodeWarmup.Start(typeof(Runtime).Assembly);
        Assert.True(CodeWarmup.Done);
    }

    // The same native function declared twice: each declaration is bound on its own.
    private static class Unbound
    {
        [DllImport("libc", EntryPoint = "getpid")] public static extern int Pid();
        [DllImport("kernel32", EntryPoint = "GetCurrentProcessId")] public static extern int WindowsPid();
    }

    private static class Bound
    {
        [DllImport("libc", EntryPoint = "getpid")] public static extern int Pid();
        [DllImport("kernel32", EntryPoint = "GetCurrentProcessId")] public static extern int WindowsPid();
    }

    private static class Missing
    {
        [DllImport("no-such-library-anywhere")] public static extern int Nothing();
        [DllImport("no-such-library-anywhere")] public static extern int NothingEither();
    }

    [Fact]
    public void A_native_function_bound_ahead_on_another_thread_makes_no_garbage_at_its_first_call()
    {
        bool windows = OperatingSystem.IsWindows();
        // Bound where the warm-up binds, off the calling thread; only the function of this system's library binds.
        int bound = 0;
        var binder = new Thread(() => bound = CodeWarmup.BindNative(typeof(Bound)));
        binder.Start();
        binder.Join();
        Assert.Equal(1, bound);

        long a = GC.GetAllocatedBytesForCurrentThread();
        int unboundPid = windows ? Unbound.WindowsPid() : Unbound.Pid();
        long b = GC.GetAllocatedBytesForCurrentThread();
        int boundPid = windows ? Bound.WindowsPid() : Bound.Pid();
        long c = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(Environment.ProcessId, unboundPid);
        Assert.Equal(Environment.ProcessId, boundPid);
        // Without it the runtime binds at the first call and leaves a string of the library's name behind.
        Assert.True(b - a > 0, "an unbound first call made no garbage: binding ahead is no longer needed");
        Assert.Equal(0, c - b);
    }

    // Kept apart: reading a field of the type itself would run its constructor.
    private static bool timedInitialised;

    private static class Timed
    {
        // An explicit static constructor: it runs right before the type is first used, and not before.
        static Timed() { timedInitialised = true; }
        [DllImport("libc", EntryPoint = "getpid")] public static extern int Pid();
    }

    [Fact]
    public void Binding_ahead_leaves_alone_what_it_cannot_or_must_not_bind()
    {
        // A library this system has not got: nothing bound, nothing thrown.
        Assert.Equal(0, CodeWarmup.BindNative(typeof(Missing)));
        // Binding would run a static constructor that is meant to run at the type's first use.
        Assert.Equal(0, CodeWarmup.BindNative(typeof(Timed)));
        Assert.False(timedInitialised);
    }
}
