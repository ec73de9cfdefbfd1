using System.Runtime.InteropServices;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// The few GL calls the window library does not wrap (the driver's name, multisampled render
/// buffers and the blit that resolves them), taken from the GL function table the window library
/// loaded for its context. Usable once the window is open; every call is a no-op, and
/// <see cref="Available"/> false, where the table cannot be found.
/// </summary>
internal static unsafe class GlDirect
{
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    public const uint Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
    public const uint FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600;
    const uint Vendor = 0x1F00, RendererName = 0x1F01, MaxSamplesParam = 0x8D57;

    static delegate* unmanaged<uint, byte*> getString;
    static delegate* unmanaged<uint, int*, void> getIntegerv;
    static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    static delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample;
    static delegate* unmanaged<int, uint*, void> genFramebuffers;
    static delegate* unmanaged<int, uint*, void> deleteFramebuffers;
    static delegate* unmanaged<uint, uint, void> bindFramebuffer;
    static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    static delegate* unmanaged<uint, uint> checkFramebufferStatus;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    static delegate* unmanaged<void> flush;

    /// <summary>True when the multisample calls were found (after the window opened).</summary>
    public static bool Available { get; private set; }

    /// <summary>
    /// Looks the calls up in the loaded table; call each time a window and its GL context were made
    /// (the GL library may be loaded at another address for a new window).
    /// </summary>
    public static void Resolve()
    {
        Available = false;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
            getString = (delegate* unmanaged<uint, byte*>)Entry(lib, "glGetString");
            getIntegerv = (delegate* unmanaged<uint, int*, void>)Entry(lib, "glGetIntegerv");
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Entry(lib, "glGenRenderbuffers");
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Entry(lib, "glDeleteRenderbuffers");
            bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Entry(lib, "glBindRenderbuffer");
            renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Entry(lib, "glRenderbufferStorageMultisample");
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)Entry(lib, "glGenFramebuffers");
            deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Entry(lib, "glDeleteFramebuffers");
            bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Entry(lib, "glBindFramebuffer");
            framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Entry(lib, "glFramebufferRenderbuffer");
            checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Entry(lib, "glCheckFramebufferStatus");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Entry(lib, "glBlitFramebuffer");
            flush = (delegate* unmanaged<void>)Entry(lib, "glFlush");
            Available = getIntegerv != null && genRenderbuffers != null && deleteRenderbuffers != null && bindRenderbuffer != null
                && renderbufferStorageMultisample != null && genFramebuffers != null && deleteFramebuffers != null && bindFramebuffer != null
                && framebufferRenderbuffer != null && checkFramebufferStatus != null && blitFramebuffer != null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Log.Warning($"GL extras unavailable ({e.GetType().Name}); multisampling is off.");
            Available = false;
        }
    }

    // The window library exports each loaded GL entry point as a pointer variable named glad_<call>.
    static void* Entry(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(void**)slot : null;

    /// <summary>"vendor, renderer" of the current context, or null when it cannot be read.</summary>
    public static string? RendererDescription()
    {
        if (getString == null) return null;
        string? vendor = Marshal.PtrToStringUTF8((nint)getString(Vendor));
        string? renderer = Marshal.PtrToStringUTF8((nint)getString(RendererName));
        if (renderer == null) return null;
        return string.IsNullOrEmpty(vendor) ? renderer : $"{renderer} ({vendor})";
    }

    /// <summary>Hands the GL commands given so far to the driver without waiting for them (glFlush).</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    public static int MaxSamples()
    {
        if (getIntegerv == null) return 0;
        int n = 0;
        getIntegerv(MaxSamplesParam, &n);
        return n;
    }

    public static uint GenRenderbuffer() { uint id = 0; genRenderbuffers(1, &id); return id; }
    public static void DeleteRenderbuffer(uint id) { if (id != 0) deleteRenderbuffers(1, &id); }
    public static uint GenFramebuffer() { uint id = 0; genFramebuffers(1, &id); return id; }
    public static void DeleteFramebuffer(uint id) { if (id != 0) deleteFramebuffers(1, &id); }
    public static void BindRenderbuffer(uint id) => bindRenderbuffer(Renderbuffer, id);
    public static void RenderbufferStorageMultisample(int samples, uint format, int width, int height) =>
        renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
    public static void BindFramebuffer(uint target, uint id) => bindFramebuffer(target, id);
    public static void FramebufferRenderbuffer(uint attachment, uint renderbuffer) =>
        framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);
    public static bool FramebufferIsComplete() => checkFramebufferStatus(Framebuffer) == FramebufferComplete;
    public static void BlitColor(int srcW, int srcH, int dstW, int dstH) =>
        blitFramebuffer(0, 0, srcW, srcH, 0, 0, dstW, dstH, ColorBufferBit, Nearest);
}
