using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using static Hordefall.Game.Content.Frontend.MenuStyle;

namespace Hordefall.Game.Content.Services;

/// <summary>The rating dialog: a question, "Rate it" (tagged "RATE") and "Later"; both close it.</summary>
public static class RateDialog
{
    public const string TemplateName = "RateDialog";

    public static void Register() => Templates.Register(TemplateName, Build);

    /// <summary>A fresh dialog from its template.</summary>
    public static SceneObject Create() => Templates.Create(TemplateName) ?? Build();

    public static SceneObject Build()
    {
        // Under the advertising panels (the menu may ask for both on one entry), over everything else.
        var canvas = UiBuild.Canvas("RateDialog", sortOrder: 9000);
        var root = canvas.Transform;
        var dim = UiBuild.Image("RateBackdrop", root, Center, Vector2.Zero, new Vector2(1280, 720), new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        var box = PanelBox("RateBox", root, Center, Vector2.Zero, new Vector2(560, 250));
        Label("RateTitle", box.Transform, Top, new Vector2(0, -28), new Vector2(520, 50), "Enjoying the game?", 32, TextAnchor.MiddleCenter, Accent);
        Label("RateText", box.Transform, Top, new Vector2(0, -84), new Vector2(500, 60), "A rating helps other players find Hordefall.", 21, TextAnchor.MiddleCenter);
        var rate = Button("Btn_Rate", box.Transform, Bottom, new Vector2(-120, 28), new Vector2(210, 56), "Rate it", fontSize: 24);
        rate.SceneObject.Tag = Corvel.RateManager.RateTag;
        Button("Btn_RateLater", box.Transform, Bottom, new Vector2(120, 28), new Vector2(210, 56), "Later", fontSize: 24);
        canvas.SceneObject.AddComponent<FreesPointer>();
        return canvas.SceneObject;
    }
}
