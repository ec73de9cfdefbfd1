using Hordefall.Engine.Core;
using Hordefall.Game.Level;

namespace Hordefall.Game.Content.SceneBuilders;

/// <summary>
/// Every scene of the game, in one list: the front end, the maps (each also made known to the level
/// flow as a map with its sector count) and the small scenes to watch the characters, zombies and
/// explosives in. Each builder states everything its scene holds.
/// </summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        Scenes.Register(LogoSceneContent.SceneName, _ => LogoSceneContent.Build());
        Scenes.RegisterStepped(MainMenuScene.SceneName, _ => MainMenuScene.Build());
        foreach (var entry in LevelScenes.All)
        {
            var (map, sectors) = (entry.Map, entry.Sectors);
            MapCatalog.Register(map, sectors);
            Scenes.RegisterStepped(map, _ => LevelScenes.Build(map, sectors));
        }
        Scenes.Register(PlayerTestScene.Name, _ => PlayerTestScene.Build(thirdPerson: false));
        Scenes.Register(PlayerTestScene.TpsName, _ => PlayerTestScene.Build(thirdPerson: true));
        Scenes.Register(ZombieLineScene.Name, _ => ZombieLineScene.BuildNear());
        Scenes.Register(ZombieLineScene.FarName, _ => ZombieLineScene.BuildFar());
        Scenes.Register(ExplosivesScene.Grenade, _ => ExplosivesScene.Build(ExplosivesScene.Grenade));
        Scenes.Register(ExplosivesScene.Barrels, _ => ExplosivesScene.Build(ExplosivesScene.Barrels));
        Scenes.Register(ExplosivesScene.Flame, _ => ExplosivesScene.Build(ExplosivesScene.Flame));
    }
}
