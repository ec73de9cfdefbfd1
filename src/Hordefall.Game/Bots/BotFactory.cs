using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Game.Level;
using Hordefall.Game.Player;

namespace Hordefall.Game.Bots;

/// <summary>
/// Makes bots: a player character created room-wide (every member gets a copy, this client owns and
/// runs it), marked as a bot in its creation data so every copy shows "BOT" and its number, with its
/// input's <c>isAI</c> set right after the creation, before it starts.
/// </summary>
public static class BotFactory
{
    /// <summary>The character templates a bot is made from.</summary>
    public static readonly string[] Templates = ["Mult_MainPlayerLocal_M", "Mult_MainPlayerLocal_F"];

    /// <summary>
    /// The number the next bot of this client gets: 1, 2, ... for the first client of a room (and
    /// offline), the actor number times 100 plus 1, 2, ... for the others, so no two clients give one number twice.
    /// </summary>
    static int NextNumber()
    {
        int made = ++LevelState.Bots.botsMade;
        int actor = Network.InRoom && Network.LocalPlayer is { } me ? me.ActorNumber : 1;
        int n = actor <= 1 ? made : actor * 100 + made;
        return Math.Clamp(n, 1, AIProcessor.MaxBotNumber);
    }

    /// <summary>The layer rules of the detection spheres: they meet the players' colliders only.</summary>
    public static void RegisterLayers()
    {
        for (int i = 0; i < 32; i++)
            if (i != Layers.Player) Layers.IgnoreLayerCollision(Layers.RadarTrigger, i, true);
        Layers.IgnoreLayerCollision(Layers.RadarTrigger, Layers.Player, false);
    }

    /// <summary>Creates one bot from <paramref name="template"/> at <paramref name="position"/>; null (with a warning) when it cannot be made.</summary>
    public static SceneObject? Create(string template, Vector3 position, string who)
    {
        int number = NextNumber();
        object?[] data = [AIProcessor.BotDataKey, number];
        var bot = Network.InRoom ? Network.Instantiate(template, position, Quaternion.Identity, 0, data) : null;
        bot ??= Engine.Core.Templates.Create(template, position, Quaternion.Identity);
        if (bot == null)
        {
            Log.Warning($"{who}: bot template \"{template}\" could not be created");
            return null;
        }
        if (bot.GetComponent<ZPlayerInput>() is { } input) input.isAI = true;
        if (bot.GetComponent<AIProcessor>() is { } ai) ai.botNumber = number;
        bot.SetActive(true);
        Log.Info($"{who}: made BOT {number} ({template}) at {position}");
        return bot;
    }
}
