
/*
 * Finds the benchmarks by reflection and runs those named on the command line, or all of them, in
 * name order.
 */
namespace Airtime.Bench;

/// <summary>A benchmark that prints its own figures.</summary>
public interface IBenchmark
{
    string Name { get; }

    void Run();
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Must come before benchmark selection: StoreCrashBench starts this same program with its
        // flag, which would otherwise be looked up as a benchmark name.
        if (args.Length == 2 && args[0] == StoreCrashBench.ChildFlag)
        {
            return StoreCrashBench.Child(args[1]);
        }

        if (args.Length == 2 && args[0] == LevelStartBench.ChildFlag)
        {
            return LevelStartBench.Child(args[1]);
        }

        // A new benchmark needs no registration, only a public parameterless constructor.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        // Reached only when no name matches; an unknown name beside a known one is ignored.
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("unknown benchmark; choose from: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }

        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run();
        }

        return 0;
    }
}
