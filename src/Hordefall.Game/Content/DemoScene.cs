using Hordefall.Engine.Core;

namespace Hordefall.Game.Content;

/// <summary>A small lit scene used until the game's own scenes exist.</summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Register() => Scenes.Register(Name, _ => { new SceneObject("Ground"); });
}
