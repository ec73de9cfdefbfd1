/*
 * Works out by reflection which callbacks a component type overrides, as one set of bit flags.
 * Component's constructor passes its runtime type to CallbackTable.For; the first request scans
 * the type, and later ones read the process-wide cache. A new callback needs its virtual method on
 * Component, a flag here and a row in the name table.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Hordefall.Engine.Core;

/// <summary>Which engine callbacks a component type overrides; only those are registered.</summary>
[Flags]
public enum Callbacks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    /// <summary>
    /// One bit covers Enter, Stay and Exit, so overriding just one of the three sets it.
    /// </summary>
    Collision = 1 << 8,
    Trigger = 1 << 9,
    OnGUI = 1 << 10,
    OnAnimatorIK = 1 << 11,
    OnApplicationPause = 1 << 12,
    OnApplicationQuit = 1 << 13,
}

internal static class CallbackTable
{
    static readonly ConcurrentDictionary<Type, Callbacks> Cache = new();

    static readonly (string Name, Callbacks Flag)[] Methods =
    {
        ("Awake", Callbacks.Awake), ("OnEnable", Callbacks.OnEnable), ("Start", Callbacks.Start),
        ("Update", Callbacks.Update), ("LateUpdate", Callbacks.LateUpdate), ("FixedUpdate", Callbacks.FixedUpdate),
        ("OnDisable", Callbacks.OnDisable), ("OnDestroy", Callbacks.OnDestroy),
        ("OnCollisionEnter", Callbacks.Collision), ("OnCollisionStay", Callbacks.Collision), ("OnCollisionExit", Callbacks.Collision),
        ("OnTriggerEnter", Callbacks.Trigger), ("OnTriggerStay", Callbacks.Trigger), ("OnTriggerExit", Callbacks.Trigger),
        ("OnGUI", Callbacks.OnGUI), ("OnAnimatorIK", Callbacks.OnAnimatorIK),
        ("OnApplicationPause", Callbacks.OnApplicationPause), ("OnApplicationQuit", Callbacks.OnApplicationQuit),
    };

    public static Callbacks For(Type type) => Cache.GetOrAdd(type, Compute);

    static Callbacks Compute(Type type)
    {
        var flags = Callbacks.None;
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(bf))
        {
            // An override inherited from an intermediate base class still counts, because its
            // declaring type is no longer Component.
            if (!m.IsVirtual || m.DeclaringType == typeof(Component)) continue;
            var baseDef = m.GetBaseDefinition();
            // Traces the method to its first declaration, so one that merely shares a callback's
            // name, or hides it with new, sets no flag.
            if (baseDef.DeclaringType != typeof(Component)) continue;
            foreach (var (name, flag) in Methods)
                if (m.Name == name) flags |= flag;
        }
        return flags;
    }
}
