/*
 * Checks the room list first as plain text, through RowText, and then as built interface objects.
 * The second test feeds room lists straight to the listing, with no server, and runs a frame after
 * each so the screen can settle before its children are inspected.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.Frontend;
using Hordefall.Game.Frontend;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Online;

/// <summary>The menu's room list: rows, their text and layout.</summary>
public sealed class RoomListingTests
{
    /// <summary>
    /// The keys mapName, sectorID and playerName are the properties a row's text is made from, so
    /// they must match what the listing reads.
    /// </summary>
    static RoomInfo Room(string name, string map, int sector, string player = "Player's room") =>
        new(name, 1, 4, true, new Dictionary<string, object?> { ["mapName"] = map, ["sectorID"] = sector, ["playerName"] = player });

    /// <summary>
    /// The number 10 gets three spaces where 1 gets four, so the map column starts at the same
    /// place. The last case has 25 characters of map and sector, more than the column holds:
    /// nothing is cut, and the player's name follows with no gap.
    /// </summary>
    [Theory]
    [InlineData(1, "map1", 0, "1.    map1-0" + "            " + "Player's room")]
    [InlineData(10, "map1", 2, "10.   map1-2" + "            " + "Player's room")]
    [InlineData(3, "a_very_long_map_name_x", 12, "3.    a_very_long_map_name_x-12Player's room")]
    public void A_row_pads_its_number_to_6_and_map_and_sector_to_24(int i, string map, int sector, string expected) =>
        Assert.Equal(expected, RoomListing.RowText(i, map, sector, "Player's room"));

    [Fact]
    public void Each_new_room_list_replaces_the_rows_with_one_per_room_from_the_top()
    {
        using var host = new TestHost(standardModules: true);
        var canvas = UiBuild.Canvas("Canvas");
        var parts = RoomListScreen.Build(canvas.Transform, null);
        parts.Screen.SetActive(true);
        host.Frame();
        var listing = parts.Listing;
        listing.OnRoomListUpdate([Room("a", "map1", 0), Room("b", "map2", 1), Room("c", "map3", 2)]);
        host.Frame();
        // The second list is shorter, keeps one room and brings a new one, so rows left over from
        // the first would show in the count.
        listing.OnRoomListUpdate([Room("a", "map1", 0), Room("d", "map2", 1)]);
        host.Frame();

        var content = listing.Content!;
        // Destroyed objects and children without a button are left out, so just the live rows are
        // counted.
        var rows = content.Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed && o.GetComponent<Button>() != null).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(new Vector2(5, -5), rows[0].GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(5, -35), rows[1].GetComponent<RectTransform>()!.AnchoredPosition);
        // Rows sit 30 apart starting 5 below the top, so two rows give 5 + 2 * 30 = 65.
        Assert.Equal(new Vector2(0, 65), content.SizeDelta);
        Assert.Equal(RoomListing.AlternateColor, rows[0].GetComponent<Button>()!.NormalColor);
        Assert.NotEqual(RoomListing.AlternateColor, rows[1].GetComponent<Button>()!.NormalColor);
        // The number is the place in the latest list, counted from 1.
        Assert.StartsWith("2.    map2-1", rows[1].GetComponentInChildren<Text>()!.Content);

        listing.OnRoomListUpdate([]);
        host.Frame();
        Assert.DoesNotContain(content.Transform.Children, c => !c.SceneObject.IsDestroyed && c.SceneObject.GetComponent<Button>() != null);
        Assert.True(Log.Contains("Currently no games are available."));
    }
}
