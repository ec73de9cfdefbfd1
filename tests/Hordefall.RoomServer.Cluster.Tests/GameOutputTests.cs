/*
 * Reads the dependency manifest beside the test binaries and checks that the game carries the
 * embedded room server but no Orleans, Redis or cluster assembly.
 */
using System.Text.Json.Nodes;

namespace Hordefall.RoomServer.Cluster.Tests;

public sealed class GameOutputTests
{
    /// <summary>The game's manifest of what it ships (copied here with the game it references).</summary>
    [Fact]
    public void The_game_ships_none_of_the_cluster_s_assemblies()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Hordefall.deps.json");
        Assert.True(File.Exists(path), path);
        var targets = JsonNode.Parse(File.ReadAllText(path))!["targets"]!.AsObject();
        // Under each target, a key is a library's name and version split by a slash. Both that
        // name and its runtime files are collected, so a library without runtime files still
        // counts.
        var files = targets.SelectMany(t => t.Value!.AsObject())
            .SelectMany(lib => (lib.Value?["runtime"]?.AsObject() ?? new JsonObject()).Select(f => Path.GetFileNameWithoutExtension(f.Key)).Append(lib.Key.Split('/')[0]))
            .ToArray();
        Assert.Contains("Hordefall.RoomServer", files); // the embedded server is there
        Assert.DoesNotContain(files, f => f.StartsWith("Orleans", StringComparison.Ordinal) || f.StartsWith("Microsoft.Orleans", StringComparison.Ordinal) ||
            f.StartsWith("StackExchange.Redis", StringComparison.Ordinal) || f == "Hordefall.RoomServer.Cluster");
    }
}
