using System.Numerics;

namespace Hordefall.Engine.Core;

/// <summary>Named factories of object graphs. The networking layer creates networked objects by these names.</summary>
public static class Templates
{
    static readonly Dictionary<string, Func<SceneObject>> Factories = new(StringComparer.Ordinal);

    public static void Register(string name, Func<SceneObject> build) => Factories[name] = build;

    public static bool Exists(string name) => Factories.ContainsKey(name);

    public static IReadOnlyCollection<string> Names => Factories.Keys;

    /// <summary>Builds a fresh copy of the template at a pose; an unknown name logs an error and gives null.</summary>
    public static SceneObject? Create(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!Factories.TryGetValue(name, out var build))
        {
            Log.Error($"Template \"{name}\" does not exist.");
            return null;
        }
        // Awake of the new components waits until the pose is set, so it sees where the object stands.
        var scene = Scene.BuildTarget ?? Scenes.Active;
        scene.DeferAwake();
        SceneObject? obj = null;
        try
        {
            obj = build();
            if (parent != null) obj.Transform.SetParent(parent, false);
            obj.Transform.SetPositionAndRotation(position, rotation);
        }
        catch (Exception e)
        {
            Faults.Caught("Template " + name, e);
            Log.Error($"Template \"{name}\" failed to build: {e.GetType().Name}: {e.Message}");
            if (obj != null) obj.Scene.DiscardPending(obj);
            obj?.DestroyNow();
            obj = null;
        }
        finally { scene.ResumeAwake(); }
        return obj;
    }

    public static SceneObject? Create(string name) => Create(name, Vector3.Zero, Quaternion.Identity);

    internal static void Clear() => Factories.Clear();
}
