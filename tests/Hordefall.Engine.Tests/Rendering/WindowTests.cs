using System.Diagnostics;
using System.Runtime.CompilerServices;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;
using Xunit.Abstractions;

namespace Hordefall.Engine.Tests.Rendering;

public class WindowTests(ITestOutputHelper output)
{
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void WithoutADisplayTheWindowedHostQuitsWithAClearLine()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Scenes.ResetAll();
            Log.ClearCapture();
            using var host = new GameHost(new HostOptions { DataDir = dir, Frames = 5 });
            host.AddModule(new RenderModule());
            Assert.Equal(1, host.Run());
            Assert.True(Log.Contains("Cannot open the game window"));
            Assert.False(RenderModule.WindowOpen);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
            Scenes.ResetAll();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the real game for 60 frames in a window, on its start scene (the menu) and on a level,
    /// and checks the screenshot it leaves. Needs a display (CI runs under xvfb-run).
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("--scene map1 --sector 1", "RPC_SpawnCommand: Local Player Joined, mode: offline")]
    public void TheGameDrawsItsStartSceneIntoAScreenshot(string start, string expectedLine)
    {
        if (!HasDisplay)
        {
            output.WriteLine("skipped: no DISPLAY (run under xvfb-run -a)");
            return;
        }
        var dll = GameAssembly.Find(output);
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shots", "shot.png");
            var (code, text) = GameAssembly.Run("dotnet", $"\"{dll}\" {start} --frames 60 --screenshot \"{shot}\" --data-dir \"{dir}\"", TimeSpan.FromSeconds(120));
            output.WriteLine(text);
            Assert.True(code == 0, $"exit code {code}\n{text}");
            Assert.True(File.Exists(shot), "the screenshot was written at the given path");
            int colours = PngColours(shot);
            output.WriteLine($"{colours} distinct colours in the screenshot");
            Assert.True(colours > 50, $"the screenshot has only {colours} colours");
            Assert.Contains(expectedLine, text);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Distinct colours in a PNG (decoded on the CPU; no window is involved).</summary>
    static unsafe int PngColours(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        Assert.True(img.Width > 0 && img.Height > 0, "the screenshot is a readable image");
        var px = Raylib_cs.Raylib.LoadImageColors(img);
        var set = new HashSet<int>();
        int n = img.Width * img.Height;
        for (int i = 0; i < n; i += 7) set.Add(px[i].R << 16 | px[i].G << 8 | px[i].B);
        Raylib_cs.Raylib.UnloadImageColors(px);
        Raylib_cs.Raylib.UnloadImage(img);
        return set.Count;
    }
}

/// <summary>Finds (or builds) the game's executable assembly beside this test build.</summary>
internal static class GameAssembly
{
    static string? found;

    public static string Find(ITestOutputHelper output, [CallerFilePath] string here = "")
    {
        if (found != null && File.Exists(found)) return found;
        var repo = RepoRoot(here) ?? throw new InvalidOperationException($"Could not find the repository root above {here}.");
        var candidate = Candidates(repo).FirstOrDefault(File.Exists);
        if (candidate == null || IsStale(candidate, repo))
        {
            output.WriteLine(candidate == null ? "building the game (no Hordefall.dll found)" : "building the game (sources are newer)");
            var project = Path.Combine(repo, "src", "Hordefall", "Hordefall.csproj");
            var (code, text) = Run("dotnet", $"build \"{project}\" -c {Configuration} -nologo -v q", TimeSpan.FromMinutes(5));
            Assert.True(code == 0, "building the game failed:\n" + text);
            candidate = Candidates(repo).FirstOrDefault(File.Exists);
        }
        Assert.True(candidate != null, "Hordefall.dll not found after building; looked in:\n" + string.Join("\n", Candidates(repo)));
        return found = candidate!;
    }

    static string Configuration => AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    static string? RepoRoot(string from)
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(from) ?? "."); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hordefall.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hordefall.sln"))) return d.FullName;
        return null;
    }

    /// <summary>The game's output folder mirrors this test's: same configuration, framework and runtime folders.</summary>
    static IEnumerable<string> Candidates(string repo)
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var parts = baseDir.Split(Path.DirectorySeparatorChar);
        int at = Array.LastIndexOf(parts, "Hordefall.Engine.Tests");
        if (at >= 0)
        {
            var tail = parts.Skip(at + 1).ToArray(); // e.g. bin/Debug/net10.0/linux-x64 or Debug/net10.0/linux-x64
            var head = string.Join(Path.DirectorySeparatorChar, parts.Take(at));
            // HF_BUILD_ROOT layout: <root>/bin/<project>/<config>/...
            yield return Path.Combine(new[] { head, "Hordefall" }.Concat(tail).Append("Hordefall.dll").ToArray());
            // default layout: <repo>/tests/<project>/bin/<config>/... -> <repo>/src/Hordefall/bin/<config>/...
            yield return Path.Combine(new[] { repo, "src", "Hordefall" }.Concat(tail).Append("Hordefall.dll").ToArray());
        }
        var root = Environment.GetEnvironmentVariable("HF_BUILD_ROOT");
        foreach (var bin in new[] { string.IsNullOrEmpty(root) ? null : Path.Combine(root, "bin", "Hordefall"), Path.Combine(repo, "src", "Hordefall", "bin") })
        {
            if (bin == null || !Directory.Exists(bin)) continue;
            foreach (var f in Directory.EnumerateFiles(bin, "Hordefall.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc))
                yield return f;
        }
    }

    static bool IsStale(string dll, string repo)
    {
        var built = File.GetLastWriteTimeUtc(dll);
        var src = Path.Combine(repo, "src");
        return Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Any(f => File.GetLastWriteTimeUtc(f) > built);
    }

    public static (int Code, string Output) Run(string file, string args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"timed out after {timeout.TotalSeconds} s\n{so.Result}\n{se.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, so.Result + se.Result);
    }
}
