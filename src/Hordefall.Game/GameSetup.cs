using Hordefall.Engine.Hosting;

namespace Hordefall.Game;

/// <summary>Registers the game's scenes and templates with the engine and picks the start scene.</summary>
public static class GameSetup
{
    public static void Register(GameHost host)
    {
        Content.InputBindings.Register();
        Content.Sounds.SoundLibrary.RegisterAll(Path.Combine(host.DataDir, "cache", "sounds"));
        Content.Zombies.ZombieTemplates.RegisterAll();
        Content.LevelLaunch.Install(host);
        Diagnostics.GameReport.Install();
        Content.Services.ServicesContent.Register();
    }
}
