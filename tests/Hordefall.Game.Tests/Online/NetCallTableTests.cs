/*
 * Compares two lists of the game's network calls: the one reflection finds in the game assembly
 * and the one written down in NetCalls.Table. The first test goes through both in turn, code
 * against table and then table against code, and gathers the mismatches into a single failure
 * message. The second pins the sender rule of the calls with the gravest effects, so changing the
 * code and its row together still fails here.
 */
using System.Reflection;
using Hordefall.Engine.Net;
using Hordefall.Game.Online;

namespace Hordefall.Game.Tests.Online;

/// <summary>The table of network calls against the code: every call has a declared sender rule and a row, and every row a call.</summary>
public class NetCallTableTests
{
    /// <summary>
    /// DeclaredOnly lists a method under the type that declares it and not again under each derived
    /// type; NonPublic is needed because a remote call may be private.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The game's remote calls as the code declares them: methods named "RPC_..." or marked as remote calls.</summary>
    static IEnumerable<(string Call, string Component, RpcSender? Rule)> CallsInCode()
    {
        foreach (var type in typeof(NetCalls).Assembly.GetTypes())
            foreach (var m in type.GetMethods(Declared))
            {
                // With inherit set, an override can take its rule from the method it overrides. A
                // method with the prefix but no attribute is still returned, with a null rule, so
                // that the test can report it.
                var attr = m.GetCustomAttribute<NetRpcAttribute>(inherit: true);
                if (!m.Name.StartsWith("RPC_", StringComparison.Ordinal) && attr == null) continue;
                yield return (m.Name, type.Name, attr?.Sender);
            }
    }

    static IEnumerable<string> StreamsInCode() =>
        typeof(NetCalls).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(INetStreamed).IsAssignableFrom(t))
            .Select(t => t.Name);

    [Fact]
    public void Every_call_declares_who_may_send_it_and_has_its_row()
    {
        var calls = CallsInCode().ToList();
        // Guards against a scan that finds nothing: with an empty list the loop below would have
        // no call to complain about.
        Assert.True(calls.Count >= 12, $"the scan found the game's calls: {string.Join(", ", calls.Select(c => c.Call))}");

        var problems = new List<string>();
        foreach (var (call, component, rule) in calls)
        {
            if (rule == null)
            {
                problems.Add($"{component}.{call} declares no sender rule: mark it [NetRpc(RpcSender....)]");
                // Without a rule there is nothing to compare with the row, so the remaining checks
                // are skipped for this call. A wrong name, by contrast, is reported and the row is
                // still looked up.
                continue;
            }
            if (!call.StartsWith("RPC_", StringComparison.Ordinal))
                problems.Add($"{component}.{call} is a remote call whose name does not begin with \"RPC_\"");
            // A row belongs to a pair of call and component, so the same call name on another
            // component does not satisfy it.
            var row = NetCalls.Table.FirstOrDefault(r => r.Call == call && r.Component == component);
            if (row == null) problems.Add($"{component}.{call} ({rule}) has no row in NetCalls.Table");
            else if (row.Sender != rule) problems.Add($"{component}.{call} declares {rule}, but its row says {row.Sender}");
        }
        foreach (var stream in StreamsInCode())
            if (!NetCalls.Table.Any(r => r.Call == NetCalls.Stream && r.Component == stream))
                problems.Add($"the stream of {stream} has no row in NetCalls.Table");
        // The reverse direction catches rows left behind when a call or a streamed component is
        // renamed or removed.
        foreach (var row in NetCalls.Table)
        {
            bool exists = row.Call == NetCalls.Stream
                ? StreamsInCode().Contains(row.Component)
                : calls.Any(c => c.Call == row.Call && c.Component == row.Component);
            if (!exists) problems.Add($"NetCalls.Table lists {row.Component}.{row.Call}, which the code does not have");
            if (row.Call == NetCalls.Stream && row.Sender != RpcSender.Owner) problems.Add($"the stream of {row.Component} is its owner's, not {row.Sender}'s");
            if (string.IsNullOrWhiteSpace(row.SentBy) || string.IsNullOrWhiteSpace(row.Checked)) problems.Add($"the row of {row.Component}.{row.Call} does not say who sends it and what is checked");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_effects_no_other_client_may_force_are_the_owners_or_the_masters()
    {
        // A player's death, a character's weapons and its state, a zombie's state and death, a barrier's fall.
        (string Call, RpcSender Rule)[] guarded =
        [
            ("RPC_SetPlayerDead", RpcSender.Owner), ("RPC_SetWeapons", RpcSender.Owner), ("RPC_updateControls", RpcSender.Owner),
            ("RPC_SetAnimVariant", RpcSender.Owner), ("RPC_AttackedByFire", RpcSender.Owner), ("RPC_SetDead", RpcSender.Owner),
            ("RPC_BarrierCleared", RpcSender.MasterClient), ("RPC_SpawnCommand", RpcSender.MasterClient),
        ];
        // ToDictionary throws on a repeated key, so this test also needs each call name to be
        // declared by one component only.
        var code = CallsInCode().ToDictionary(c => c.Call, c => c.Rule);
        // A guarded call that is renamed or has lost its rule throws here instead of passing. The
        // name stands in both tuples so that a failed comparison shows which call it was.
        foreach (var (call, rule) in guarded) Assert.Equal((call, rule), (call, code[call]!.Value));
    }
}
