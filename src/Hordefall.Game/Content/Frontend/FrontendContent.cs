using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Game.Frontend;

namespace Hordefall.Game.Content.Frontend;

/// <summary>Registers the front end's scenes (the logo and the main menu) and gives every map its music.</summary>
public static class FrontendContent
{
    public static void Register()
    {
        LogoSceneContent.Register();
        MainMenuScene.Register();
        Scenes.Loaded -= AddLevelMusic;
        Scenes.Loaded += AddLevelMusic;
    }

    /// <summary>A map without music of its own gets the level tracks, the advertising pause, the notice sounds and the frame-rate label.</summary>
    static void AddLevelMusic(Scene scene)
    {
        if (!LevelScenes.Maps.Any(m => m.Map == scene.Name) || scene.FindComponent<MusicPlayer>(includeInactive: true) != null) return;
        var music = new SceneObject("Music");
        var tracks = new List<AudioClip>();
        foreach (var name in new[] { "music_level", "music_level_2" })
            if (SoundBank.Contains(name) && SoundBank.Get(name) is { } clip) tracks.Add(clip);
        music.AddComponent<MusicPlayer>(p => p.musics = tracks);
        music.AddComponent<PauseMusic>();
        var notice = new SceneObject("NoticeSounds");
        notice.AddComponent<AudioSource>(s => s.SpatialBlend = 0f);
        notice.AddComponent<NoticeSounds>();
        // The frame-rate label of the settings shows in the levels too.
        if (scene.FindComponent<fpsCounter>(includeInactive: true) == null) new SceneObject("FpsCounter").AddComponent<fpsCounter>();
    }
}
