using Hordefall.Engine.Core;

namespace Hordefall.Engine.Physics;

/// <summary>
/// The 32 named layers and the collision matrix between them. Contacts, triggers and the character
/// mover follow the matrix; queries take a layer mask of their own.
/// </summary>
/// <remarks>
/// "noCollision" (torn-off limbs) collides with nothing by default, the ground included: a body moved
/// there stops touching characters, zombies and the level at once, and rays pass it unless a mask
/// names it. Every other pair collides until <see cref="IgnoreLayerCollision"/> turns it off.
/// </remarks>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int NoCollision = 10;
    public const int RadarTrigger = 11;
    public const int Ragdoll = 12;
    public const int Limb = 13;
    public const int Trigger = 14;
    public const int Ground = 15;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer except "Ignore Raycast": what queries use when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    static readonly string[] Names = new string[32];
    static readonly uint[] Matrix = new uint[32];

    static Layers() => Reset();

    /// <summary>Back to the built-in names and a matrix where everything collides except "noCollision" (tests).</summary>
    public static void Reset()
    {
        Array.Fill(Names, "");
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[Player] = "Player";
        Names[Enemy] = "Enemy";
        Names[NoCollision] = "noCollision";
        Names[RadarTrigger] = "radarTrigger";
        Names[Ragdoll] = "Ragdoll";
        Names[Limb] = "Limb";
        Names[Trigger] = "Trigger";
        Names[Ground] = "Ground";
        Array.Fill(Matrix, uint.MaxValue);
        for (int i = 0; i < 32; i++) IgnoreLayerCollision(NoCollision, i, true);
        Version++;
    }

    /// <summary>Changes on every matrix change (the world re-filters its pairs).</summary>
    internal static int Version { get; private set; }

    /// <summary>The layer's index by name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Names a free layer (content that needs more layers). Built-in names cannot be moved.</summary>
    public static bool SetName(int layer, string name)
    {
        if (layer is < 0 or > 31 || string.IsNullOrEmpty(name)) return false;
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer) { Log.Warning($"Layer name \"{name}\" is already layer {existing}."); return false; }
        Names[layer] = name;
        return true;
    }

    /// <summary>A mask of the named layers; unknown names are skipped with a warning.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) { Log.OnceFor("layers.unknown." + n, LogLevel.Warning, $"Unknown layer \"{n}\" in a layer mask."); continue; }
            mask |= 1 << l;
        }
        return mask;
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) return;
        if (ignore) { Matrix[a] &= ~(1u << b); Matrix[b] &= ~(1u << a); }
        else { Matrix[a] |= 1u << b; Matrix[b] |= 1u << a; }
        Version++;
    }

    public static void IgnoreLayerCollision(string a, string b, bool ignore = true) =>
        IgnoreLayerCollision(NameToLayer(a), NameToLayer(b), ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => !Collides(a, b);

    /// <summary>True when bodies of the two layers collide and triggers between them report.</summary>
    public static bool Collides(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (Matrix[a] & (1u << b)) != 0;

    /// <summary>The layers that collide with this one, as a mask.</summary>
    public static int CollisionMask(int layer) => layer is >= 0 and < 32 ? (int)Matrix[layer] : 0;
}
