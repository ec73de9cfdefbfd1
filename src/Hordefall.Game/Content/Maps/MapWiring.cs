using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Level;

namespace Hordefall.Game.Content.Maps;

/// <summary>The level components the map scenes' props carry.</summary>
internal static class MapWiring
{
    /// <summary>A lamp's light: a warm point light that the map's night switch turns on.</summary>
    public static void AddLampLight(SceneObject o)
    {
        o.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = MapKit.WarmLight;
            l.Intensity = 0.8f;
            l.Range = 14f;
        });
        o.AddComponent<LighterEnable>();
    }
}
