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
    public const float RowWidth = 440f, RowHeight = 28f;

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

    /// <summary>
    /// Builds the panel under <paramref name="root"/> and the ROOMS button that opens it under
    /// <paramref name="onlineOnly"/> (an element shown only in online mode). Returns the panel.
    /// </summary>
    public static SceneObject Build(Transform root, SceneObject? onlineOnly)
    {
        Register();
        var box = PanelBox("JoinList", root, Right, new Vector2(-30, -20), new Vector2(500, 560));
        var t = box.Transform;
        Label("Title", t, TopLeft, new Vector2(24, -18), new Vector2(300, 40), "ONLINE ROOMS", 28, color: Accent);

        Label("ServerLabel", t, TopLeft, new Vector2(24, -70), new Vector2(110, 36), "SERVER", 18, color: Muted);
        var serverBox = TextBox("ServerField", t, TopLeft, new Vector2(130, -70), new Vector2(346, 36), 18);
        serverBox.SceneObject.AddComponent<ServerAddressField>(f => f.field = serverBox);

        var list = UiBuild.ScrollList("RoomScroll", t, TopLeft, new Vector2(24, -120), new Vector2(RowWidth + 12, 340), new Color(0f, 0f, 0f, 0.45f));
        list.RectTransform.Pivot = new Vector2(0f, 1f);
        var listing = box.SceneObject.AddComponent<RoomListing>(l =>
        {
            l.Content = list.Content;
            l.itemPrefab = RowTemplate;
            l.scroll = list;
        });
        var refresh = Button("Btn_Refresh", t, BottomLeft, new Vector2(24, 24), new Vector2(140, 48), "REFRESH", listing.JoinPressed, 20);
        var random = Button("Btn_JoinRandom", t, BottomLeft, new Vector2(176, 24), new Vector2(170, 48), "JOIN RANDOM", listing.JoinRandom, 20);
        var close = Button("Btn_CloseRooms", t, BottomLeft, new Vector2(358, 24), new Vector2(118, 48), "CLOSE", () => box.SceneObject.SetActive(false), 20);
        _ = (refresh, random, close);

        if (onlineOnly != null)
        {
            var open = Button("Btn_Rooms", onlineOnly.Transform, TopRight, new Vector2(-8, 0), new Vector2(120, 40), "ROOMS", () =>
            {
                box.SceneObject.SetActive(true);
                listing.JoinPressed();
            }, 20);
            open.RectTransform.Pivot = new Vector2(1f, 1f);
        }
        box.SceneObject.SetActive(false);
        return box.SceneObject;
    }
}
