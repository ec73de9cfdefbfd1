using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// A multisampled colour and depth target for the 3D pass, resolved into the window (or the
/// render-scale target) after it is drawn, so multisampling is a setting that may change while
/// the game runs instead of a property of the window.
/// </summary>
internal sealed class MsaaTarget
{
    uint fbo, color, depth;
    int width, height, samples;
    int failedSamples;

    public uint Framebuffer => fbo;

    /// <summary>Makes (or remakes) the target at this size; false, logged once, when the driver cannot.</summary>
    public bool Ensure(int w, int h, int wanted)
    {
        if (!GlDirect.Available) return false;
        if (fbo != 0 && w == width && h == height && wanted == samples) return true;
        if (wanted == failedSamples) return false;
        Release();
        int max = GlDirect.MaxSamples();
        int n = Math.Min(wanted, max);
        if (n < 2)
        {
            failedSamples = wanted;
            Log.OnceFor("msaa-target", LogLevel.Warning, $"The GPU offers no multisampling ({max} samples at most); drawing without it.");
            return false;
        }
        fbo = GlDirect.GenFramebuffer();
        color = GlDirect.GenRenderbuffer();
        depth = GlDirect.GenRenderbuffer();
        GlDirect.BindRenderbuffer(color);
        GlDirect.RenderbufferStorageMultisample(n, GlDirect.Rgba8, w, h);
        GlDirect.BindRenderbuffer(depth);
        GlDirect.RenderbufferStorageMultisample(n, GlDirect.DepthComponent24, w, h);
        GlDirect.BindRenderbuffer(0);
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, fbo);
        GlDirect.FramebufferRenderbuffer(GlDirect.ColorAttachment0, color);
        GlDirect.FramebufferRenderbuffer(GlDirect.DepthAttachment, depth);
        bool ok = GlDirect.FramebufferIsComplete();
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, 0);
        if (!ok)
        {
            Release();
            failedSamples = wanted;
            Log.OnceFor("msaa-target", LogLevel.Warning, $"Could not make a {w}x{h} target with {n} samples; drawing without multisampling.");
            return false;
        }
        width = w;
        height = h;
        samples = wanted;
        failedSamples = 0;
        return true;
    }

    /// <summary>Copies the resolved picture into the framebuffer (0 for the window) of the same size, and leaves that one bound.</summary>
    public void ResolveInto(uint destination)
    {
        GlDirect.BindFramebuffer(GlDirect.ReadFramebuffer, fbo);
        GlDirect.BindFramebuffer(GlDirect.DrawFramebuffer, destination);
        GlDirect.BlitColor(width, height, width, height);
        GlDirect.BindFramebuffer(GlDirect.Framebuffer, destination);
    }

    public void Release()
    {
        if (fbo == 0) return;
        GlDirect.DeleteFramebuffer(fbo);
        GlDirect.DeleteRenderbuffer(color);
        GlDirect.DeleteRenderbuffer(depth);
        fbo = color = depth = 0;
        width = height = samples = 0;
    }
}
