using System.Reflection;

namespace Hordefall.Bench;

/// <summary>A benchmark: prints its figures (ratios and per-unit costs) to the console.</summary>
public interface IBenchmark
{
    /// <summary>Short name to pick it on the command line (for example "core").</summary>
    string Name { get; }

    /// <summary>True when it needs a window (it is skipped without a display).</summary>
    bool NeedsWindow => false;

    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("usage: Hordefall.Bench [" + string.Join("|", all.Select(b => b.Name)) + "]...");
            return 2;
        }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        foreach (var b in chosen)
        {
            if (b.NeedsWindow && !display) { Console.WriteLine($"== {b.Name}: skipped (no display; run under xvfb-run -a)"); continue; }
            Console.WriteLine($"== {b.Name}");
            b.Run(args);
        }
        return 0;
    }
}
