using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Net;
using Hordefall.HashCompare;
using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Online;

/// <summary>
/// A hostile room member with a small client of its own, beside two full game clients: every call
/// it may not send, or sends with values no game produces, changes nothing on the others, and each
/// kind of attempt leaves one warning line there however often it is repeated.
/// </summary>
public sealed class HostileMemberTests(ITestOutputHelper output) : IDisposable
{
    readonly GameClients game = new(output);
    readonly TestPeer hostile = new("hostile");

    public void Dispose()
    {
        hostile.Dispose();
        game.Dispose();
    }

    const string Character = "Mult_MainPlayerLocal_S";
    const int BarrierView = 200;
    static readonly int SpawnView = Hordefall.Game.Content.SceneBuilders.LevelScenes.SpawnViewId(0);
    static readonly string[] ZombieTemplates = ["ZMan_mult_mob", "ZFat_mult_mob", "ZSoldier_mult_mob", "ZWoman_mult_mob"];

    /// <summary>A weapon record whose library name claims a length of -1 (FF FF FF FF 0F).</summary>
    const string NegativeLengthRecord = "AAEAAAD/////AQAAAAAAAAAMAgAAAP////8PSG9yZGVmYWxsLlJlY29yZHM=";

    void Pump(Func<bool> until, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"timed out waiting for {what}");
            hostile.Client.Service();
            Thread.Sleep(5);
        }
    }

    void PumpFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        Pump(() => watch.Elapsed.TotalSeconds >= seconds, seconds + 5, "time");
    }

    /// <summary>The character stream of 14 values with a body position no level has.</summary>
    static byte[] FarAwayCharacterStream()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        void V(Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        void Q() { w.Write(0f); w.Write(0f); w.Write(0f); w.Write(1f); }
        V(new Vector3(1e30f, 0f, 0f)); Q(); V(Vector3.Zero); Q();
        for (int i = 0; i < 5; i++) w.Write(0f);
        V(Vector3.UnitY); Q(); w.Write(0f); w.Write(false); w.Write(false);
        return ms.ToArray();
    }

    [Fact]
    public async Task A_member_that_forges_deaths_hits_barriers_and_weapons_changes_nothing_on_the_others()
    {
        // Nobody fights: whatever dies, falls or changes hands is the attacker's doing.
        var first = game.Add("first", "", frames: 720, waitPlayers: 3);
        var second = game.Add("second", "", frames: 720, waitPlayers: 3);
        first.Start();
        Assert.True(hostile.Client.Connect("127.0.0.1", game.Server.Port, "1.5"));
        Pump(() => hostile.Client.IsConnected, 10, "the connection");
        var retry = Stopwatch.StartNew();
        Pump(() =>
        {
            if (!hostile.Client.InRoom && retry.ElapsedMilliseconds > 300)
            {
                hostile.Client.JoinRoom(Hordefall.Game.Online.QuickMatch.RoomNameFor(GameClients.Map, 0));
                retry.Restart();
            }
            return hostile.Client.InRoom;
        }, 30, "the first client's room");
        second.Start();

        // Both characters and a zombie exist.
        Pump(() => hostile.Creations.Count(c => c.Template == Character) == 2 && hostile.Creations.Any(c => ZombieTemplates.Contains(c.Template)), 60, "the characters and a zombie");
        var characters = hostile.Creations.Where(c => c.Template == Character).ToList();
        int firstView = characters[0].ViewId, secondView = characters[1].ViewId;
        PumpFor(1);

        // A character of its own, to send its own weapon record and stream through.
        int ownView = hostile.Client.SendInstantiate(Character, new Vector3(-45f, 0f, 3f), Quaternion.Identity);
        PumpFor(1);

        var allWeapons = new Hordefall.Game.Level.Constants.WeaponsClass();
        for (int i = 0; i < allWeapons.wConf.Length; i++) allWeapons.wConf[i].avail = allWeapons.wConf[i].en = true;
        string foreignRecord = Hordefall.Game.Level.Constants.getWeaponsB64(allWeapons);
        var c = hostile.Client;
        for (int round = 0; round < 3; round++)
        {
            c.SendRpc(firstView, "RPC_SetPlayerDead", RpcTarget.OthersBuffered);
            // An oversized hit from its own character, and a hit it says another's character dealt.
            c.SendRpc(secondView, "RPC_GetHitByBullet", RpcTarget.Others, 5000f, ownView, 440);
            c.SendRpc(secondView, "RPC_GetHitByBullet", RpcTarget.Others, 10f, firstView, 440);
            foreach (var z in hostile.Creations.Where(z => ZombieTemplates.Contains(z.Template)))
            {
                // The owner's word, forged, crediting itself; and a kill of its own character's that no
                // client saw, or of another's character.
                c.SendRpc(z.ViewId, "RPC_SetDead", RpcTarget.AllBuffered, ownView, 440);
                c.SendRpc(z.ViewId, "RPC_ClaimKill", RpcTarget.All, ownView, 440);
                c.SendRpc(z.ViewId, "RPC_ClaimKill", RpcTarget.All, secondView, 440);
            }
            c.SendRpc(BarrierView, "RPC_BarrierCleared", RpcTarget.OthersBuffered);
            // A perk of its own character, fired again and again: taken once.
            c.SendRpc(ownView, "RPC_InitiateAllAmmo", RpcTarget.Others);
            // A spawn point asked for over and over: the master answers the first request only.
            c.SendRpc(SpawnView, "RPC_RequestSpawn", RpcTarget.MasterClient, 12345);
            c.SendRpc(SpawnView, "RPC_RequestSpawn", RpcTarget.MasterClient, 12345);
            c.SendRpc(secondView, "RPC_SetWeapons", RpcTarget.OthersBuffered, foreignRecord);
            c.SendRpc(ownView, "RPC_SetWeapons", RpcTarget.OthersBuffered, NegativeLengthRecord);
            c.SendStream(ownView, FarAwayCharacterStream());
            PumpFor(0.3);
        }

        // Let the game clients end: the attacker says it reached its last frame too.
        c.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["done." + c.LocalActor] = true });
        var ended = Task.Run(() => game.WaitAll());
        Pump(() => ended.IsCompleted, 150, "the game clients' end");
        await ended;

        foreach (var g in new[] { first, second })
        {
            output.WriteLine($"{g.Name} (actor {g.Actor}): {g.Report.ToJsonString()}");
            // Both characters alive, as their owners see them, with no oversized hit taken (a zombie may
            // have struck the armour), and with the weapons their owners have (the pistol only).
            foreach (var owner in new[] { first, second })
            {
                var p = g.PlayerOf(owner.Actor)!;
                var own = owner.PlayerOf(owner.Actor)!;
                // A zombie's strike is applied by the struck character's owner alone, so another
                // client may see more armour than the owner; never less.
                Assert.Equal(((float)own["health"]!, false), ((float)p["health"]!, (bool)p["dead"]!));
                Assert.True((float)p["armour"]! >= (float)own["armour"]!, $"{g.Name}: {owner.Name}'s armour {p["armour"]} against the owner's {own["armour"]}");
                Assert.Equal(100f, (float)p["health"]!);
                Assert.True((float)p["armour"]! > 0f, $"{g.Name}: the armour of {owner.Name}'s character is gone");
                Assert.Equal("pistole", (string)p["weaponInHand"]!);
                Assert.Null((string?)p["slots"]![1]!["name"]);
            }
            // No zombie died, none is credited to anyone, the barrier still stands, and nothing failed.
            Assert.Equal(0, (int)g.Report["zombies"]!["killed"]!);
            Assert.Equal(0, (int)g.Report["zombies"]!["replayed"]!);
            Assert.All(g.Players, p => Assert.Equal(0, (int)p!["kills"]!));
            Assert.False(g.Logged("Disable barrier"), $"{g.Name}: the barrier fell");
            Assert.Equal(0, (int)g.Report["log"]!["error"]!);

            // One line for each kind of attempt, however often it came.
            foreach (var line in new[]
            {
                "Dropped RPC_SetPlayerDead on view " + firstView, "Dropped RPC_GetHitByBullet on view " + secondView,
                "Dropped RPC_SetDead on view ", "Dropped RPC_ClaimKill on view ", "Dropped RPC_BarrierCleared on view " + BarrierView,
                "Dropped RPC_SetWeapons on view " + secondView, "Dropped character stream on view " + ownView,
                "Dropped RPC_InitiateAllAmmo on view " + ownView,
                "Class load ERROR, name: weaponsClass",
            })
            {
                int n = g.LogLines().Count(l => l.Contains(line, StringComparison.Ordinal));
                Assert.True(n == 1, $"{g.Name}: {n} lines \"{line}\"\n{g.LogTail(60)}");
            }
            // The master client (the first) gave the attacker one spawn point and dropped its repeats.
            int spawnDrops = g.LogLines().Count(l => l.Contains("Dropped RPC_RequestSpawn on view " + SpawnView, StringComparison.Ordinal));
            Assert.True(spawnDrops == (g == first ? 1 : 0), $"{g.Name}: {spawnDrops} lines about the repeated spawn requests");

            // The attacker's own character took the default record: the pistol.
            var theirs = g.Players.Select(p => p!.AsObject()).Single(p => (int)p["actor"]! == c.LocalActor);
            Assert.Equal("pistole", (string)theirs["weaponInHand"]!);
        }

        // The two game clients agree with each other on everything the state hash covers but the
        // zombies' bodies: the zombies are alive and walk to the end, and a copy shows its owner's pose
        // a stream's latency late. Zombies reach the players near the end and strike; a struck
        // character's turn is then still on its way to the other client. Until then, the two agree
        // from early on.
        var logs = new[] { first.HashLog, second.HashLog };
        foreach (var log in logs)
            foreach (int late in log.Hashes.Keys.Where(k => k > 630).ToList()) { log.Hashes.Remove(late); log.Details.Remove(late); }
        var cmp = HashLogComparer.Compare(logs, ignore: ["ZombieManager.body"]);
        output.WriteLine(cmp.First?.ToString() ?? "no difference");
        Assert.True(cmp.AgreeFrom is int from && from <= 450, $"the hash logs agree (from frame {cmp.AgreeFrom} on, to frame 630); at frame 630: {cmp.AtEnd}");
    }
}
