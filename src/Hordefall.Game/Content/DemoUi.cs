using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Content;

/// <summary>The demo scene's interface: a title and a button that plays the UI click sound.</summary>
public static class DemoUi
{
    public const string ClickSound = "ui_click";

    /// <summary>Builds the canvas into the scene being built (call it from the scene's builder).</summary>
    public static Canvas Build()
    {
        var canvas = UiBuild.Canvas("DemoCanvas");
        var voice = canvas.SceneObject.AddComponent<AudioSource>(s => s.SpatialBlend = 0f);

        var banner = UiBuild.Image("Banner", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(560, 96), new Color(0.05f, 0.05f, 0.06f, 0.6f));
        UiBuild.Text("Title", banner.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(560, 56), "HORDEFALL", 48, TextAnchor.MiddleCenter, new Color(0.95f, 0.82f, 0.55f));
        UiBuild.Text("Subtitle", banner.Transform, new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(560, 24), "engine demo", 18, TextAnchor.LowerCenter, new Color(0.8f, 0.8f, 0.8f));

        UiBuild.Button("PlaySound", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(280, 64), "Play sound", () => PlaySound(voice),
            background: new Color(0.55f, 0.16f, 0.12f, 0.95f), fontSize: 28);
        return canvas;
    }

    static void PlaySound(AudioSource voice)
    {
        Log.Info("Play sound");
        var clip = SoundBank.Get(ClickSound);   // warns by itself when the clip is missing
        if (clip != null) voice.PlayOneShot(clip);
    }
}
