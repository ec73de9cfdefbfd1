namespace Hordefall.Game.Content;

/// <summary>The game's content, registered with the engine and with the game's systems.</summary>
public static class GameContent
{
    /// <summary>Everything: the input bindings, the sounds (cached under the folder given), the templates and the scenes.</summary>
    public static void RegisterAll(string soundCache)
    {
        InputBindings.Register();
        Sounds.SoundLibrary.RegisterAll(soundCache);
        Zombies.ZombieTemplates.RegisterAll();
        RegisterLevelContent();
    }

    /// <summary>Every scene, and the characters with their weapons, explosives and loot.</summary>
    public static void RegisterLevelContent()
    {
        SceneBuilders.GameScenes.RegisterAll();
        TemplateBuilders.PlayerTemplates.RegisterAll();
        Bots.BotFactory.RegisterLayers();
        // The rating dialog is a template like the others, whether or not the services are running.
        Services.RateDialog.Register();
    }
}
