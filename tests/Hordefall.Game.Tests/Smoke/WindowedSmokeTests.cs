using System.Diagnostics;
using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Smoke;

/// <summary>
/// Runs the real game for 60 frames in a window, on its start scene (the menu) and on a level, and
/// checks the screenshot it leaves. Needs a display (CI runs under xvfb-run).
/// </summary>
public class WindowedSmokeTests(ITestOutputHelper output)
{
    [WindowedTheory]
    [InlineData("", "")]
    [InlineData("--scene map1 --sector 1", "RPC_SpawnCommand: Local Player Joined, mode: offline")]
    public void The_game_draws_its_start_scene_into_a_screenshot(string start, string expectedLine)
    {
        // The executable is a project reference of this test project, so it is built beside it.
        var dll = Path.Combine(AppContext.BaseDirectory, "Hordefall.dll");
        Assert.True(File.Exists(dll), $"the game's assembly is beside the tests: {dll}");
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shots", "shot.png");
            var (code, text) = Run("dotnet", $"\"{dll}\" {start} --verbose --frames 60 --screenshot \"{shot}\" --data-dir \"{dir}\"", TimeSpan.FromSeconds(120));
            output.WriteLine(text);
            Assert.True(code == 0, $"exit code {code}\n{text}");
            Assert.True(File.Exists(shot), "the screenshot was written at the given path");
            int colours = PngColours(shot);
            output.WriteLine($"{colours} distinct colours in the screenshot");
            Assert.True(colours > 50, $"the screenshot has only {colours} colours");
            // The console shows warnings and errors; every line goes to the log file of the data folder.
            var logFile = Path.Combine(dir, "hordefall.log");
            var log = File.Exists(logFile) ? File.ReadAllText(logFile) : "";
            Assert.Contains(expectedLine, text + log);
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

    static (int Code, string Output) Run(string file, string args, TimeSpan timeout)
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
