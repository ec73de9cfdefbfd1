/*
 * Start builds a 32-entry array, one entry per layer, from the list and hands it to the main
 * camera; later changes to the list do not reach the camera.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Player;

/// <summary>Sets the main camera's view distance per layer (0: the camera's far distance).</summary>
public sealed class CamClippingDistances : Component
{
    public List<float> layerDistances = new();

    protected override void Start()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            Log.Warning($"CamClippingDistances on \"{Name}\": no main camera");
            return;
        }
        var d = new float[32];
        for (int i = 0; i < d.Length && i < layerDistances.Count; i++)
        {
            float v = layerDistances[i];
            // Negative, NaN and infinite entries also become Far: 50, 0, -3 gives 50, Far, Far.
            d[i] = v == 0f || !float.IsFinite(v) || v < 0f ? cam.Far : v;
        }
        for (int i = layerDistances.Count; i < d.Length; i++) d[i] = cam.Far;
        cam.LayerCullDistances = d;
    }
}
