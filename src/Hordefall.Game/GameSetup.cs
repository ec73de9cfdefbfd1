using Hordefall.Engine.Hosting;

namespace Hordefall.Game;

/// <summary>Registers the game's options, content and modules with the engine and picks the start scene.</summary>
public static class GameSetup
{
    /// <summary>The game's own command-line options (the engine lists them in its usage).</summary>
    public static void RegisterOptions()
    {
        Level.LaunchOptions.Register();
        Online.OnlineOptions.Register();
        Pilot.PilotOptions.Register();
        Bots.BotOptions.Register();
        Bots.BotOptions.RegisterNoBots();
    }

    public static void Register(GameHost host)
    {
        Content.GameContent.RegisterAll(Path.Combine(host.DataDir, "cache", "sounds"));
        host.StartScene = Content.SceneBuilders.LogoSceneContent.SceneName;
        host.AddModule(new Level.LevelLaunchModule());
        host.AddModule(new Online.OnlineLaunchModule());
        Diagnostics.GameReport.Install();
        host.AddModule(new Frontend.FrontendModule());
        host.AddModule(new Pilot.AutopilotModule());
        host.AddModule(new Pilot.AttractModule());
        host.AddModule(new Bots.BotLaunchModule());
        host.AddModule(new Diagnostics.LastLevelModule());
        Content.Services.ServicesContent.Register();
    }
}
