/*
 * Finds the concrete IBench types by reflection, creates them all, then runs them in name order. A
 * first argument without a leading dash keeps only names containing it, ignoring case. A
 * BenchFailure makes the exit code 1 but lets later benches run; other exceptions end the run.
 */
using System.Reflection;

namespace Cellbreak.Bench;

/// <summary>A benchmark that prints its own figures.</summary>
public interface IBench
{
    string Name { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var filter = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : null;
        // Each needs a public parameterless constructor, or CreateInstance throws before any bench
        // runs.
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        int failed = 0;
        foreach (var b in benches)
        {
            if (filter != null && !b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            Console.WriteLine($"== {b.Name}");
            try { b.Run(args); }
            catch (BenchFailure e)
            {
                Console.WriteLine($"FAILED {b.Name}: {e.Message}");
                Console.Error.WriteLine($"bench {b.Name} failed: {e.Message}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
