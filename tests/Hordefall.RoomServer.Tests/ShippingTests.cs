using System.Reflection;

namespace Hordefall.RoomServer.Tests;

public sealed class ShippingTests
{
    /// <summary>Assemblies the room server must never load: the engine and its renderer, physics and database.</summary>
    static readonly string[] Forbidden = ["Hordefall.Engine", "Hordefall.Game", "Raylib-cs", "Jitter2", "Microsoft.Data.Sqlite", "SQLitePCLRaw", "System.Formats.Nrbf"];

    [Fact]
    public void The_server_references_only_the_protocol_and_the_transport()
    {
        // Everything the server's assembly reaches, through our own assemblies and the transport's.
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var todo = new Stack<AssemblyName>([typeof(RoomServer).Assembly.GetName()]);
        while (todo.Count > 0)
        {
            var name = todo.Pop();
            if (!seen.Add(name.Name!)) continue;
            if (!name.Name!.StartsWith("Hordefall.", StringComparison.Ordinal) && name.Name != "LiteNetLib") continue;
            foreach (var r in Assembly.Load(name).GetReferencedAssemblies()) todo.Push(r);
        }

        Assert.Contains("Hordefall.Protocol", seen);
        Assert.Contains("LiteNetLib", seen);
        var reached = seen.Where(n => Forbidden.Any(f => n.StartsWith(f, StringComparison.Ordinal))).ToArray();
        Assert.True(reached.Length == 0, "the room server reaches " + string.Join(", ", reached));
    }
}
