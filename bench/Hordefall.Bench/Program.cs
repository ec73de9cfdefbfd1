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
        // "--json FILE" (or "json=FILE"): the figures go to that file as well.
        string? json = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--json" && i + 1 < args.Length) json = args[++i];
            else if (args[i].StartsWith("json=", StringComparison.Ordinal)) json = args[i][5..];
            else rest.Add(args[i]);
        }
        args = rest.ToArray();
        if (json != null) Console.SetOut(new BenchJson.Tee(Console.Out));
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
            BenchJson.Begin(b.Name);
            Console.WriteLine($"== {b.Name}");
            b.Run(args);
        }
        if (json != null) BenchJson.Write(json);
        return 0;
    }
}
