using System.Diagnostics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.Frontend;
using Hordefall.Game.Frontend;
using Hordefall.Game.Tests.Support;
using Hordefall.RoomServer;

namespace Hordefall.Game.Tests.Online;

/// <summary>A join from the room list stores the map and sector the level then starts from.</summary>
public sealed class RoomJoinTests : IDisposable
{
    readonly RoomServer.RoomServer server = new(new RoomServerOptions { Port = 0, Bind = "127.0.0.1" });
    readonly TestHost host = new(standardModules: true);
    readonly NetClient other = new(sceneBound: false);

    public RoomJoinTests()
    {
        Assert.True(server.Start());
        foreach (var map in new[] { "map2", "map3" }) Scenes.Register(map, s => { _ = new SceneObject("Level"); });
        Network.OfflineMode = false;
        Assert.True(Network.Client.Connect("127.0.0.1", server.Port, "1.5"));
        Assert.True(other.Connect("127.0.0.1", server.Port, "1.5"));
        Pump(() => Network.Client.IsConnected && other.IsConnected);
    }

    public void Dispose()
    {
        Network.Shutdown();
        other.Dispose();
        host.Dispose();
        server.Dispose();
    }

    /// <summary>Frames and network service until the condition holds (the server answers in real time: a generous ceiling).</summary>
    void Pump(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 60, "timed out waiting for the room server");
            host.Frame();
            other.Service();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(false)]   // a pressed row: its room's map and sector
    [InlineData(true)]    // a random join: the map and sector of the room it got
    public void A_join_stores_the_rooms_map_and_sector(bool random)
    {
        Assert.True(other.CreateRoom("hosted", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = { ["mapName"] = "map3", ["sectorID"] = 2, ["playerName"] = "Host" },
            CustomRoomPropertiesForLobby = ["mapName", "sectorID", "playerName"],
        }));
        Pump(() => other.InRoom);
        Prefs.SetString("locationName", "map1");
        Prefs.SetInt("locationNum", 0);

        var canvas = UiBuild.Canvas("Canvas");
        var listing = RoomListScreen.Build(canvas.Transform, null).Listing;
        host.Frame();
        listing.Join(random ? new RoomChoice("map2", 0, null, "ANY") : new RoomChoice("map3", 2, "hosted", "ROW"));
        Pump(() => Network.InRoom && Prefs.GetString("locationName", "") != "map1");

        Assert.Equal("map3", Prefs.GetString("locationName", ""));
        Assert.Equal(2, Prefs.GetInt("locationNum", -1));
    }
}
