using System.Numerics;
using System.Text.Json.Nodes;

namespace Hordefall.Game.Diagnostics;

/// <summary>
/// One player character in the session report. Fields that no subsystem fills stay null and are
/// written as null; <see cref="Extra"/> takes any further fields.
/// </summary>
public sealed class PlayerReport
{
    public int Actor { get; set; }
    public bool Bot { get; set; }
    /// <summary>The player class: index into the class table (from the character's template).</summary>
    public int? Class { get; set; }
    public string? Template { get; set; }
    public float? Health { get; set; }
    public float? Armour { get; set; }
    public bool? Dead { get; set; }
    public Vector3 Position { get; set; }
    public string? WeaponInHand { get; set; }
    /// <summary>Per weapon slot (0 pistol, 1 and 2 rifles): null until the weapon inventory fills it.</summary>
    public List<WeaponSlotReport>? Slots { get; set; }
    public int? Grenades { get; set; }
    public int? Frags { get; set; }
    public int? Headshots { get; set; }
    public JsonObject Extra { get; } = new();

    public JsonObject ToJson()
    {
        var o = new JsonObject
        {
            ["actor"] = Actor,
            ["bot"] = Bot,
            ["class"] = Class,
            ["template"] = Template,
            ["health"] = Health is float h ? Round(h) : null,
            ["armour"] = Armour is float a ? Round(a) : null,
            ["dead"] = Dead,
            ["position"] = new JsonArray(Round(Position.X), Round(Position.Y), Round(Position.Z)),
            ["weaponInHand"] = WeaponInHand,
            ["slots"] = Slots == null ? null : new JsonArray(Slots.Select(s => (JsonNode?)s.ToJson()).ToArray()),
            ["grenades"] = Grenades,
            ["frags"] = Frags,
            ["headshots"] = Headshots,
        };
        ReportJson.Merge(o, Extra);
        return o;
    }

    static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 3) : 0;
}

/// <summary>One weapon slot of a player character.</summary>
public sealed class WeaponSlotReport
{
    public int Slot { get; set; }
    public string? Name { get; set; }
    public int? Clip { get; set; }
    public int? Spare { get; set; }

    public JsonObject ToJson() => new() { ["slot"] = Slot, ["name"] = Name, ["clip"] = Clip, ["spare"] = Spare };
}

/// <summary>The zombies of the session.</summary>
public sealed class ZombieReport
{
    public int? Alive { get; set; }
    public int? Spawned { get; set; }
    public int? Killed { get; set; }
    public int? Headshots { get; set; }
    public int? Ragdolls { get; set; }
    public JsonObject Extra { get; } = new();

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["alive"] = Alive, ["spawned"] = Spawned, ["killed"] = Killed, ["headshots"] = Headshots, ["ragdolls"] = Ragdolls };
        ReportJson.Merge(o, Extra);
        return o;
    }
}

/// <summary>The level being played (all null outside a map).</summary>
public sealed class LevelReport
{
    public string? Objective { get; set; }
    public int? Goal { get; set; }
    public int? FragsToGo { get; set; }
    public bool? Finished { get; set; }
    /// <summary>What the level stored under "currentLocationResult".</summary>
    public int? Result { get; set; }
    public JsonObject Extra { get; } = new();

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["objective"] = Objective, ["goal"] = Goal, ["fragsToGo"] = FragsToGo, ["finished"] = Finished, ["result"] = Result };
        ReportJson.Merge(o, Extra);
        return o;
    }
}

static class ReportJson
{
    public static void Merge(JsonObject into, JsonObject extra)
    {
        foreach (var (key, value) in extra) into[key] = value?.DeepClone();
    }
}
