using Hordefall.Engine.Core;

#pragma warning disable IDE1006 // the service library keeps its own field names
#pragma warning disable CA1000 // the class-wide instance is the point of the type

namespace Corvel;

/// <summary>
/// A component of which one instance per type serves the scene: <see cref="Instance"/> finds it, and
/// a second one that wakes is refused with a warning.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : Component
{
    static T? instance;

    /// <summary>The registered instance, else one found in the active scene, else null with a warning.</summary>
    public static T? Instance
    {
        get
        {
            if (instance is { IsDestroyed: true }) instance = null;
            instance ??= Scenes.Active.FindComponent<T>();
            if (instance == null) Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[SingletonComponent] Returning null instance for component of type {0}.", typeof(T).Name));
            return instance;
        }
    }

    /// <summary>Whether an instance is set.</summary>
    public static bool Exists => instance is { IsDestroyed: false };

    protected override void Awake()
    {
        var mine = GetComponent<T>();
        if (instance is { IsDestroyed: false } && !ReferenceEquals(instance, mine))
        {
            Log.Warning("[SingletonComponent] Instance already set for type " + typeof(T).Name);
            return;
        }
        instance = mine;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
