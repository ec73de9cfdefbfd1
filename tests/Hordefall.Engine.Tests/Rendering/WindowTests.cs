/*
 * Starts the windowed host with no display to connect to and checks that it ends in order: exit
 * code 1, a readable log line and no open window. The display variables belong to the whole
 * process, so they are saved first and put back in the finally.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Tests.Rendering;

public class WindowTests
{
    [Fact]
    public void Without_a_display_the_windowed_host_quits_with_a_clear_line()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Setting null removes the variable. Both have to go, as either one could still lead
            // to a display.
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
            // The host is disposed when the try block ends, so its files are closed before the
            // directory is deleted.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
