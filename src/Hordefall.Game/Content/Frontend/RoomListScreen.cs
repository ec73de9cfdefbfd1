using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using static Hordefall.Game.Content.Frontend.MenuStyle;

namespace Hordefall.Game.Content.Frontend;

/// <summary>
/// The online room list panel of the menu ("JoinList", hidden until ROOMS is pressed): the server
/// address, the scrolling rows of open rooms, refresh, random join and close; and the row template.
/// </summary>
public static class RoomListScreen
{
    public const string RowTemplate = "RoomListRow";
    public const float RowWidth = 640f, RowHeight = 28f;

    /// <summary>Registers the row template: a button with a monospace text.</summary>
    public static void Register() => Templates.Register(RowTemplate, BuildRow);

    static SceneObject BuildRow()
    {
        var b = UiBuild.Button("RoomRow", null!, TopLeft, Vector2.Zero, new Vector2(RowWidth, RowHeight), "", null, Color.White, 16);
        b.NormalColor = ButtonNormal;
        b.HighlightedColor = ButtonHover;
        b.PressedColor = ButtonPressed;
        b.RectTransform.Pivot = new Vector2(0f, 1f);
        var text = Caption(b);
        text.Monospace = true;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RectTransform.Stretch(left: 10);
        return b.SceneObject;
    }

    /// <summary>The screen's parts the menu connects.</summary>
    public sealed record Parts(SceneObject Screen, RoomListing Listing, Button? Open, Button Back);

    /// <summary>
    /// Builds the room list screen under <paramref name="root"/> (it takes the level choice's place
    /// while it is open) and the ROOMS button that opens it under <paramref name="onlineOnly"/> (an
    /// element shown only in online mode).
    /// </summary>
    public static Parts Build(Transform root, SceneObject? onlineOnly)
    {
        Register();
        var box = PanelBox("JoinList", root, Left, new Vector2(40, -20), new Vector2(700, 560));
        var t = box.Transform;
        Label("Title", t, TopLeft, new Vector2(24, -18), new Vector2(400, 40), "ONLINE ROOMS", 30, color: Accent);

        Label("ServerLabel", t, TopLeft, new Vector2(24, -72), new Vector2(110, 36), "SERVER", 18, color: Muted);
        var serverBox = TextBox("ServerField", t, TopLeft, new Vector2(130, -72), new Vector2(420, 36), 18);
        serverBox.SceneObject.AddComponent<ServerAddressField>(f => f.field = serverBox);
        Label("ServerHint", t, TopLeft, new Vector2(130, -110), new Vector2(540, 20), "host:port of a room server; empty for the one this game runs", 14, color: Muted);

        var list = UiBuild.ScrollList("RoomScroll", t, TopLeft, new Vector2(24, -140), new Vector2(652, 290), new Color(0f, 0f, 0f, 0.45f));
        list.RectTransform.Pivot = new Vector2(0f, 1f);
        var status = Label("RoomStatus", t, TopLeft, new Vector2(24, -438), new Vector2(652, 40), "", 17, TextAnchor.UpperLeft, Gold);
        status.Wrap = true;
        // The listing lives beside the screen, not on it: a join answered while the character select
        // is up still reaches it.
        var listing = new SceneObject("RoomListing", root).AddComponent<RoomListing>(l =>
        {
            l.screen = box.SceneObject;
            l.Content = list.Content;
            l.itemPrefab = RowTemplate;
            l.scroll = list;
            l.status = status;
        });
        serverBox.GetComponent<ServerAddressField>()!.AddressChanged += listing.JoinPressed;
        Button("Btn_Refresh", t, BottomLeft, new Vector2(24, 20), new Vector2(160, 50), "REFRESH", listing.JoinPressed, 20);
        Button("Btn_JoinRandom", t, BottomLeft, new Vector2(196, 20), new Vector2(200, 50), "JOIN RANDOM", listing.JoinRandom, 20);
        var back = Button("Btn_RoomsBack", t, BottomRight, new Vector2(-24, 20), new Vector2(160, 50), "BACK", fontSize: 22);
        back.RectTransform.Pivot = new Vector2(1f, 0f);

        Button? open = null;
        if (onlineOnly != null)
        {
            open = Button("Btn_Rooms", onlineOnly.Transform, TopRight, new Vector2(0, 6), new Vector2(130, 40), "ROOMS", fontSize: 20);
            open.RectTransform.Pivot = new Vector2(1f, 1f);
        }
        box.SceneObject.SetActive(false);
        return new Parts(box.SceneObject, listing, open, back);
    }
}
