using System.Numerics;
using System.Runtime.CompilerServices;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Player;

/// <summary>
/// The one way to ask where the players are. A character is a root object tagged "Player" (human or
/// bot); its root stays where it was made while its body walks, so every distance, target, sight
/// line and compass reads the body: the transform that carries the animator and the mover. Objects
/// tagged "Player" below a root (its hit colliders) are parts of that character, not players.
/// </summary>
public static class Players
{
    /// <summary>Height above the body's feet that sight rays aim at (the chest).</summary>
    public const float ChestHeight = 1.2f;

    static readonly ConditionalWeakTable<SceneObject, Transform> bodies = new();
    static readonly List<SceneObject> characters = new();
    static Scene? listScene;
    static int listFrame = -1;

    /// <summary>
    /// The characters of the active scene (roots tagged "Player", alive), gathered once a frame for
    /// everyone who asks in it.
    /// </summary>
    public static IReadOnlyList<SceneObject> All
    {
        get
        {
            var scene = Scenes.Active;
            if (scene != listScene || Clock.FrameCount != listFrame)
            {
                // Characters are roots: the scene's root list is all there is to look at (a walk over
                // every object would cost a frame the whole horde's body parts).
                characters.Clear();
                var roots = scene.RootObjects;
                for (int i = 0; i < roots.Count; i++)
                {
                    var o = roots[i];
                    if (!o.IsDestroyed && o.ActiveInHierarchy && o.Transform.Parent == null && o.CompareTag("Player")) characters.Add(o);
                }
                listScene = scene;
                listFrame = Clock.FrameCount;
            }
            return characters;
        }
    }

    /// <summary>The first character of the scene, or null.</summary>
    public static SceneObject? First
    {
        get
        {
            var all = All;
            for (int i = 0; i < all.Count; i++)
                if (all[i].IsAlive) return all[i];
            return null;
        }
    }

    /// <summary>The local human's character (owned here and not a bot), or null.</summary>
    public static SceneObject? LocalHuman
    {
        get
        {
            var all = All;
            for (int i = 0; i < all.Count; i++)
                if (all[i].IsAlive && all[i].GetComponent<ZPlayerInput>() is { isLocal: true, isAI: false }) return all[i];
            return null;
        }
    }

    /// <summary>
    /// The part of a character that moves: the movement's animated body, else the object with its
    /// mover, else the object itself (a plain marked object). Any part of a character finds its root's body.
    /// </summary>
    public static Transform BodyOf(SceneObject character)
    {
        var root = character.Transform.Root.SceneObject;
        if (bodies.TryGetValue(root, out var known) && known.SceneObject.IsAlive && known.Root == root.Transform) return known;
        var body = root.GetComponent<PlayerMovement>()?.animatorObj
            ?? root.GetComponentInChildren<CharacterMover>(includeInactive: true)?.Transform
            ?? root.Transform;
        bodies.AddOrUpdate(root, body);
        return body;
    }

    /// <summary>Where a character stands: its body's position (at its feet).</summary>
    public static Vector3 PositionOf(SceneObject character) => BodyOf(character).Position;

    /// <summary>The point sight lines aim at: the body's chest.</summary>
    public static Vector3 ChestOf(Transform body) => body.Position + new Vector3(0f, ChestHeight, 0f);

    /// <summary>
    /// The character whose body is nearest to <paramref name="from"/> and strictly nearer than
    /// <paramref name="within"/>, in list order on ties; null when none is.
    /// </summary>
    public static SceneObject? Nearest(Vector3 from, float within = float.PositiveInfinity)
    {
        SceneObject? best = null;
        float bestDistance = within;
        var all = All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsAlive) continue;
            float d = Vector3.Distance(PositionOf(c), from);
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return best;
    }
}
