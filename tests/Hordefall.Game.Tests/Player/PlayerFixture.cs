using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Content;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Player;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Player;

/// <summary>
/// A headless host with the standard modules over a flat ground with a main camera, and one character
/// created from a template. The level key picks the start view ("map1" sector 1 is third-person).
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public const string SceneName = "player_fixture";
    public readonly TestHost Host;
    public SceneObject Character = null!;
    public PlayerMovement Pm => Character.GetComponent<PlayerMovement>()!;
    public ZPlayerInput Zi => Character.GetComponent<ZPlayerInput>()!;
    public Camera Camera => Camera.Main!;

    /// <summary>Builds the host; <paramref name="extra"/> adds scene content; the character is made by <see cref="Spawn"/>.</summary>
    public PlayerFixture(string location = "map1", int sector = 0, Action? extra = null)
    {
        Host = new TestHost(standardModules: true);
        Prefs.SetString("locationName", location);
        Prefs.SetInt("locationNum", sector);
        Screen.DpiOverride = 100f;
        Scenes.Register(SceneName, _ =>
        {
            var cam = SceneObject.Create("Main Camera", new Vector3(0, 3, -6), Quaternion.Identity);
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            var ground = SceneObject.Create("Ground", new Vector3(0, -0.25f, 0), Quaternion.Identity);
            ground.Transform.LocalScale = new Vector3(200, 0.5f, 200);
            ground.AddComponent<BoxCollider>();
            extra?.Invoke();
        });
        PlayerTemplates.RegisterAll();
        Scenes.LoadNow(SceneName);
        Host.Frame();
    }

    /// <summary>Creates a character and runs frames until its start has finished and its look has settled.</summary>
    public PlayerFixture Spawn(Vector3? at = null, Action<SceneObject>? afterCreate = null, string template = "Mult_MainPlayerLocal_F")
    {
        Character = Templates.Create(template, at ?? Vector3.Zero, Quaternion.Identity)!;
        afterCreate?.Invoke(Character);
        Host.Frame(5);
        return this;
    }

    public void Frame(int n = 1) => Host.Frame(n);

    public bool Until(Func<bool> condition, int maxFrames = 600) => Host.Until(condition, maxFrames);

    public void Dispose()
    {
        Screen.DpiOverride = null;
        PostEffects.Reset();
        Input.TouchMode = false;
        Host.Dispose();
    }
}
