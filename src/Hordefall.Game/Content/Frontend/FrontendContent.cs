namespace Hordefall.Game.Content.Frontend;

/// <summary>Registers the front end's scenes: the logo and the main menu.</summary>
public static class FrontendContent
{
    public static void Register()
    {
        LogoSceneContent.Register();
        MainMenuScene.Register();
    }
}
