/*
 * Builds the opening scene in one pass: camera, music, a canvas with the logo group and a progress
 * label, and a manager object. Build plays nothing itself; it attaches components and sets their
 * fields, and those components do the work afterwards. The order follows the references: the audio
 * source is made before the event component that takes it, and the progress label before the
 * LogoSceneManager, which also receives the name of the menu scene.
 */
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.Frontend;
using Hordefall.Game.Frontend;
using static Hordefall.Game.Content.Frontend.MenuStyle;

namespace Hordefall.Game.Content.SceneBuilders;

/// <summary>The first scene, "logo": the studio mark grows in, pulses with the music, and the menu loads behind it.</summary>
public static class LogoSceneContent
{
    public const string SceneName = "logo";

    public static void Build()
    {
        RenderSettings.SkyColor = new Color(0.01f, 0.01f, 0.015f);
        RenderSettings.FogEnabled = false;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();

        var music = new SceneObject("Music");
        // Without the clip in the bank, musics keeps its own default instead of receiving a list
        // with a null in it.
        music.AddComponent<MusicPlayer>(p => { if (SoundBank.Get("music_menu") is { } c) p.musics = [c]; });

        var canvas = UiBuild.Canvas("LogoCanvas");
        var root = canvas.Transform;
        var back = UiBuild.Image("Backdrop", root, Center, Vector2.Zero, new Vector2(1280, 720), new Color(0.015f, 0.015f, 0.02f));
        back.RectTransform.Stretch();

        // The image is fully transparent: it is the parent of the emblem, title, edge and tag
        // line, so one logoAnim on it carries them together.
        var logo = UiBuild.Image("Logo", root, Center, new Vector2(0, 30), new Vector2(560, 330), Color.Clear);
        var emblem = UiBuild.Image("Emblem", logo.Transform, Top, new Vector2(0, 0), new Vector2(170, 170), Color.White);
        emblem.Texture = Emblem.Texture;
        Label("LogoTitle", logo.Transform, Bottom, new Vector2(0, 58), new Vector2(560, 100), "HORDEFALL", 84, TextAnchor.MiddleCenter, Accent);
        UiBuild.Image("LogoEdge", logo.Transform, Bottom, new Vector2(0, 48), new Vector2(420, 4), Accent);
        Label("LogoTag", logo.Transform, Bottom, new Vector2(0, 8), new Vector2(560, 30), "A ZOMBIE SURVIVAL SHOOTER", 20, TextAnchor.MiddleCenter, Muted);
        logo.SceneObject.AddComponent<logoAnim>(a =>
        {
            // The last key, 1.4, equals animationTime below, so change the two together. The
            // values swell from 0.2 to 1.12 and settle at 1.
            a.curve = AnimationCurve.Smooth((0f, 0.2f), (0.9f, 1.12f), (1.4f, 1f));
            a.animationTime = 1.4f;
            a.scale = 0.2f;
        });
        var sound = logo.SceneObject.AddComponent<AudioSource>(s => { s.Clip = SoundBank.Get("logo"); s.SpatialBlend = 0f; });
        logo.SceneObject.AddComponent<Hordefall.Game.Frontend.AnimationEvent>(e => { e.logoSound = sound; e.eventTime = 0.1f; });

        var progress = Label("Progress", root, Bottom, new Vector2(0, 90), new Vector2(400, 40), "Loading: 0%", 26, TextAnchor.MiddleCenter, Gold);
        var build = Label("BuildLabel", root, BottomRight, new Vector2(-20, 20), new Vector2(300, 24), "", 16, TextAnchor.MiddleRight, Muted);
        build.SceneObject.AddComponent<UpdateVersion>();

        var manager = new SceneObject("LogoSceneManager");
        manager.AddComponent<LogoSceneManager>(m =>
        {
            m.sceneToLoad = MainMenuScene.SceneName;
            m.animationTime = 3;
            m.encryptedPlayerPrefs = true;
            m.progress = progress;
        });
        // Leaving at once is right here: there is nothing to lose yet.
        manager.AddComponent<QuitOnEscapeOrBack>();
    }
}
