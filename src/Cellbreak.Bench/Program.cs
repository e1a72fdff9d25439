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
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        foreach (var b in benches)
        {
            if (filter != null && !b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            Console.WriteLine($"== {b.Name}");
            b.Run(args);
        }
        return 0;
    }
}
