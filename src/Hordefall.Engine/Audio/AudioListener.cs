using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera. 3D sources are attenuated by their distance
/// to it and panned by their side of it. Without one, the main camera hears.
/// </summary>
public sealed class AudioListener : Component
{
    static readonly List<AudioListener> Listening = new();

    protected internal override void OnEnable() => Listening.Add(this);

    protected internal override void OnDisable() => Listening.Remove(this);

    /// <summary>The first enabled listener, else the main camera's transform; null when neither exists.</summary>
    public static Transform? Current
    {
        get
        {
            for (int i = 0; i < Listening.Count; i++)
                if (!Listening[i].IsDestroyed) return Listening[i].Transform;
            return Camera.Main?.Transform;
        }
    }
}
