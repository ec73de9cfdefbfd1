using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Ui;

/// <summary>
/// Canvases: layout and pointer routing at the start of every frame (after input is sampled), then
/// drawing and the immediate pass. Without a window the same logic runs and nothing is drawn.
/// </summary>
public sealed class UiModule : HostModule
{
    bool overlayWired;
    IDisposable? overlay;

    public override int Order => 60;

    /// <summary>Drawing order of the UI among the renderer's overlays.</summary>
    public const int OverlayOrder = 1000;

    protected internal override void Initialize()
    {
        UiRoot.Reset();
        overlayWired = TryWireOverlay();
    }

    protected internal override void BeginFrame() => UiRoot.ProcessFrame(Clock.UnscaledDeltaTime);

    protected internal override void Render()
    {
        if (!overlayWired) overlayWired = TryWireOverlay();
        if (overlayWired && RenderModule.WindowOpen) return;   // the renderer calls DrawOverlay inside its frame
        // Nothing is drawn here, so the layout of the frame's start still serves; the next frame lays out anew.
        Gui.RunPass(Scenes.Active, draw: false);
    }

    /// <summary>Draws the canvases and runs the immediate pass; called by the renderer between its 3D pass and the buffer swap.</summary>
    internal void DrawOverlay()
    {
        UiRoot.Layout();
        bool window = RenderModule.WindowOpen;
        if (!window)
        {
            Gui.RunPass(Scenes.Active, draw: false);
            return;
        }
        UiDraw.BeginBatch();
        try
        {
            UiDraw.DrawAll();
            Gui.RunPass(Scenes.Active, draw: true);
        }
        finally { UiDraw.EndBatch(); }
    }

    bool TryWireOverlay()
    {
        if (Host.Headless || !RenderModule.WindowOpen) return false;
        overlay = RenderModule.AddOverlay(OverlayOrder, DrawOverlay);
        return true;
    }

    protected internal override void Shutdown()
    {
        overlay?.Dispose();
        overlay = null;
        overlayWired = false;
        if (RenderModule.WindowOpen) UiDraw.Unload();
        UiRoot.Reset();
    }
}
