using System.Text.Json.Nodes;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Game.Level;

namespace Hordefall.Game.Diagnostics;

/// <summary>
/// The report's "lastLevel": the players, zombies and level of the last map played in this session,
/// as they were at its last moment with characters in it (a level that ends in the menu still shows
/// who played it and how). Taken twice a second while a map runs: leaving the room removes the
/// characters before the scene unloads.
/// </summary>
public sealed class LastLevelModule : HostModule
{
    /// <summary>Frames between two snapshots.</summary>
    public const int Every = 30;

    JsonObject? last;

    protected override void Initialize()
    {
        last = null;
        SessionReport.AddSection("lastLevel", r => r["lastLevel"] = Take() ?? last?.DeepClone());
    }

    protected override void LateFrame()
    {
        if (Clock.FrameCount % Every != 0) return;
        if (Take() is { } now) last = now;
    }

    /// <summary>The active map's state now, or null outside a map or in one without characters.</summary>
    static JsonObject? Take()
    {
        var scene = Scenes.Active;
        if (!MapCatalog.IsMap(scene.Name)) return null;
        var players = GameReport.Players();
        if (players.Count == 0) return null;
        return new JsonObject
        {
            ["scene"] = scene.Name,
            ["sector"] = GameReport.Sector(),
            ["frame"] = Clock.FrameCount,
            ["players"] = new JsonArray(players.Select(p => (JsonNode?)p.ToJson()).ToArray()),
            ["zombies"] = GameReport.Zombies().ToJson(),
            ["level"] = GameReport.Level().ToJson(),
        };
    }
}
