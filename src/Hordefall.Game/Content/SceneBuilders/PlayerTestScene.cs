using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Player;

namespace Hordefall.Game.Content.SceneBuilders;

/// <summary>
/// A small place to try the character in: open ground, a wall to back into, a ledge to fall off and a
/// few crates. The third-person variant switches the view once the character has started.
/// </summary>
public static class PlayerTestScene
{
    public const string Name = "player_test", TpsName = "player_test_tps";

    /// <summary>The character the scene made.</summary>
    public static SceneObject? Character { get; private set; }

    public static void Build(bool thirdPerson)
    {
        RenderSettings.ResetLighting();
        var cam = SceneObject.Create("Main Camera", new Vector3(0f, 3f, -6f), Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.Near = 0.1f; c.Far = 400f; });
        var sun = SceneObject.Create("Sun", Vector3.Zero, MathUtil.Euler(50f, -30f, 0f));
        sun.Tag = "MainLight";
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(1f, 0.93f, 0.82f); l.Intensity = 0.9f; });

        Box("Ground", new Vector3(0f, -0.25f, 10f), new Vector3(40f, 0.5f, 40f), new Color(0.36f, 0.38f, 0.33f));
        Box("Wall", new Vector3(-2f, 1.5f, 6f), new Vector3(6f, 3f, 0.4f), new Color(0.55f, 0.5f, 0.45f));
        Box("BackWall", new Vector3(0f, 1.5f, -9f), new Vector3(12f, 3f, 0.4f), new Color(0.5f, 0.47f, 0.43f));
        Box("Ledge", new Vector3(7f, 0.75f, 1f), new Vector3(4f, 1.5f, 5f), new Color(0.45f, 0.42f, 0.4f));
        Box("Step", new Vector3(4.4f, 0.15f, 1f), new Vector3(1.2f, 0.3f, 3f), new Color(0.42f, 0.4f, 0.38f));
        for (int i = 0; i < 4; i++)
            Box("Crate_" + i, new Vector3(-6f + i * 1.6f, 0.4f, 14f + (i % 2) * 2f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.55f, 0.4f, 0.22f));
        // A line of posts to judge distance and speed by.
        for (int i = 0; i < 8; i++)
            Box("Post_" + i, new Vector3(-4f, 0.6f, i * 3f), new Vector3(0.15f, 1.2f, 0.15f), new Color(0.8f, 0.75f, 0.2f));

        Character = Templates.Create(PlayerTemplates.CharacterNames[1], Vector3.Zero, Quaternion.Identity);
        if (thirdPerson) new SceneObject("ViewSwitch").AddComponent<SwitchViewOnce>();
    }

    static void Box(string name, Vector3 center, Vector3 size, Color color)
    {
        var o = SceneObject.Create(name, center, Quaternion.Identity);
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, PrimitiveShape.Cube, color);
        o.AddComponent<BoxCollider>();
    }

    /// <summary>Switches the scene's character to the third-person view on its second frame.</summary>
    sealed class SwitchViewOnce : Component
    {
        int frames;

        protected override void Update()
        {
            if (++frames < 2) return;
            var pm = Character?.GetComponent<PlayerMovement>();
            if (pm is { isReady: true, camType: PlayerMovement.CamType.side }) pm.SwitchCamera();
            Enabled = false;
        }
    }
}
