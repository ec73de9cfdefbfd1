/*
 * Builds the menu's 3D scenery, fighters and shop weapons from primitives and rig parts, and draws
 * the flat weapon icons. BuildYard places unparented objects and lights, while BuildClassModels
 * and BuildWeapon hang their objects under the given parent and return them. The fighters share
 * two single-pose controllers that are made on first use and kept in static fields. Each weapon
 * model carries a Turntable, which sets its rotation anew in every update. WeaponIcons stands
 * apart from the models: it paints rectangles into textures and keeps them in a locked cache, so a
 * weapon's name is matched separately for its model and its icon.
 */
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;
using Clips = Hordefall.Game.Content.Animators.HumanoidClips;

namespace Hordefall.Game.Content.Frontend;

/// <summary>
/// The 3D pieces of the menu scene: a ruined yard at night, the three class models of the character
/// select, and the weapon models of the shop (one turning stand in front of the camera).
/// </summary>
public static class MenuModels
{
    /// <summary>Where the class models stand along X, and the camera's X that frames each.</summary>
    public static readonly float[] ModelX = [0f, 3f, 6f];
    /// <summary>
    /// Added to a model's X to get the camera's X: the third model at 6 gives 4.7.
    /// </summary>
    public const float CameraOffsetX = -1.3f;
    /// <summary>
    /// Static fields are initialised in the order they are written, so ModelX has to stay above
    /// this line; otherwise it would still be null here.
    /// </summary>
    public static readonly Vector3 CameraStart = new(ModelX[0] + CameraOffsetX, 1.55f, -4.4f);

    /// <summary>
    /// Filled by the two properties below on first read, then shared by all models that use them,
    /// so a change to a controller shows on each of them.
    /// </summary>
    static AnimatorController? idle, selected;

    /// <summary>The not-chosen models breathe at rest.</summary>
    public static AnimatorController IdleController => idle ??= Single("MenuIdle", Clips.Idle);

    /// <summary>The chosen model squares up: feet apart, fists low, chest out, a slow sway.</summary>
    public static AnimatorController SelectedController => selected ??= Single("MenuSelected", Ready);

    /// <summary>
    /// SelectedController reads this clip only when first asked for, so it is set by then although
    /// it is declared further down.
    /// </summary>
    static readonly AnimationClip Ready = new("MenuReady", 2.4f, true, (t, p) =>
    {
        // Swings between -1 and 1, one full wave per unit of t. The spine's first angle, for
        // example, moves between -4 and -2.
        float sway = MathF.Sin(t * MathF.PI * 2f);
        p.HipsOffset = new Vector3(0f, -0.04f + sway * 0.005f, 0f);
        p.Set(HumanBone.Spine, -3f + sway, sway * 3f);
        p.Set(HumanBone.Chest, -4f, sway * 2f);
        // The head turns against the trunk: at sway 1 the spine and chest add 3 + 2 and the head
        // takes back 4, so the face stays nearly still.
        p.Set(HumanBone.Head, 4f, -sway * 4f);
        p.Set(HumanBone.LeftUpperLeg, -8f, 0f, -12f);
        p.Set(HumanBone.RightUpperLeg, -8f, 0f, 12f);
        p.Set(HumanBone.LeftLowerLeg, 14f);
        p.Set(HumanBone.RightLowerLeg, 14f);
        // The first angles down each leg cancel out (-8 + 14 - 6 = 0), which keeps the feet level;
        // change one and the others must follow.
        p.Set(HumanBone.LeftFoot, -6f);
        p.Set(HumanBone.RightFoot, -6f);
        p.Set(HumanBone.LeftUpperArm, -10f, 0f, -22f);
        p.Set(HumanBone.RightUpperArm, -10f, 0f, 22f);
        p.Set(HumanBone.LeftLowerArm, -70f);
        p.Set(HumanBone.RightLowerArm, -70f);
    });

    /// <summary>
    /// The controller has one state and no parameters or transitions, so a model changes pose only
    /// by being given another controller.
    /// </summary>
    static AnimatorController Single(string name, AnimationClip clip)
    {
        var c = new AnimatorController(name);
        c.AddLayer("Base").AddState("Pose", clip);
        return c;
    }

    /// <summary>
    /// Nothing is returned or remembered, so a second call would add a second yard on top of the
    /// first.
    /// </summary>
    public static void BuildYard()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(3f, 0f, 6f);
        ground.Transform.LocalScale = new Vector3(60f, 1f, 40f);
        MeshRenderer.Add(ground, PrimitiveShape.Plane, new Color(0.13f, 0.13f, 0.12f));

        // Broken walls and crates behind the line of models.
        var rng = new Random(7);
        // The fixed seed gives the same ruins at each run. Every wall takes six draws in a set
        // order, so adding, removing or moving one reshapes the walls after it.
        for (int i = 0; i < 14; i++)
        {
            var wall = new SceneObject("Ruin_" + i);
            // Steps of 1.6 plus up to 1 of scatter, against widths of 1.2 to 2.2, make some walls
            // overlap and leave gaps between others.
            float x = -8f + i * 1.6f + (float)rng.NextDouble();
            float h = 0.8f + (float)rng.NextDouble() * 3.2f;
            // Half the height lifts the cube's centre so that its foot rests on the ground: a wall
            // 2 high sits at Y 1. Z runs from 4.5 to 7.5, behind the models at 0.
            wall.Transform.Position = new Vector3(x, h * 0.5f, 4.5f + (float)rng.NextDouble() * 3f);
            wall.Transform.Rotation = MathUtil.Euler(0f, (float)(rng.NextDouble() * 30 - 15), 0f);
            wall.Transform.LocalScale = new Vector3(1.2f + (float)rng.NextDouble(), h, 0.4f + (float)rng.NextDouble() * 0.6f);
            MeshRenderer.Add(wall, PrimitiveShape.Cube, new Color(0.22f, 0.21f, 0.2f));
        }
        for (int i = 0; i < 5; i++)
        {
            var crate = new SceneObject("Crate_" + i);
            // Crates stand from X -2.5 to 9.1, alternating between Z 1.6 and 2.3; Y is half the
            // 0.7 edge, so they rest on the ground.
            crate.Transform.Position = new Vector3(-2.5f + i * 2.9f, 0.35f, 1.6f + (i % 2) * 0.7f);
            crate.Transform.Rotation = MathUtil.Euler(0f, i * 23f, 0f);
            crate.Transform.LocalScale = new Vector3(0.7f);
            MeshRenderer.Add(crate, PrimitiveShape.Cube, new Color(0.32f, 0.24f, 0.15f));
        }

        var moon = new SceneObject("Moon") { Tag = "MainLight" };
        moon.Transform.Rotation = MathUtil.Euler(40f, -30f, 0f);
        moon.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(0.55f, 0.62f, 0.9f); l.Intensity = 0.55f; });

        // A fire glow among the ruins and a cold rim light.
        var fire = new SceneObject("FireGlow");
        fire.Transform.Position = new Vector3(2f, 1.2f, 2.5f);
        fire.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.45f, 0.15f); l.Intensity = 2.2f; l.Range = 9f; });
        var rim = new SceneObject("RimLight");
        rim.Transform.Position = new Vector3(6f, 3f, -2f);
        rim.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.5f, 0.6f, 1f); l.Intensity = 1.2f; l.Range = 12f; });
        // A plain lamp on the line of fighters, so the skin chosen shows its own colour in the night.
        var lamp = new SceneObject("FighterLamp");
        lamp.Transform.Position = new Vector3(ModelX[1] - 1.5f, 2.2f, -2f);
        // The range has to reach the farthest fighter: from X 1.5 the feet of the model at X 6 are
        // about 5.4 away, inside 6.5.
        lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.96f, 0.9f); l.Intensity = 2.6f; l.Range = 6.5f; });
    }

    /// <summary>The three class models facing the camera, each with its animator.</summary>
    public static List<SceneObject> BuildClassModels(Transform parent)
    {
        // The index ties three things together: the look, the place in ModelX and the row in
        // playerStatistics. A fourth look needs a fourth ModelX entry, or the loop runs past its
        // end.
        var looks = new[] { HumanoidLook.Slim, HumanoidLook.Medium, HumanoidLook.Heavy };
        var models = new List<SceneObject>();
        for (int i = 0; i < looks.Length; i++)
        {
            var model = new SceneObject("ClassModel_" + i, parent);
            model.Transform.Position = new Vector3(ModelX[i], 0f, 0f);
            // A half turn would face straight down the Z axis; the camera stands about 16 degrees
            // off that line (1.3 across, 4.4 away), hence roughly 20 more.
            model.Transform.Rotation = MathUtil.Euler(0f, 200f, 0f);
            // The rig comes first because the animator's skeleton and the preview's skin groups
            // are both taken from it.
            var rig = HumanoidRig.BuildParts(model, looks[i]);
            var animator = model.AddComponent<Animator>(a => a.Controller = IdleController);
            animator.Skeleton = rig.Skeleton;
            // The class's character dresses in these materials in the level; the menu shows the same skin.
            string template = Constants.playerStatistics[Math.Min(i, Constants.playerStatistics.Count - 1)].prefab;
            // The template index is clamped to the last row: with two rows, the third model reuses
            // row 1. The list must hold at least one row, since an empty one would give index -1.
            model.AddComponent<SkinPreview>(p =>
            {
                p.SkinGroup1 = [.. rig.SkinGroup1];
                p.SkinGroup2 = [.. rig.SkinGroup2];
                p.MatGroup1 = PlayerSkins.Group1(template);
                p.MatGroup2 = PlayerSkins.Group2(template);
            });
            models.Add(model);
        }
        // List order is class order, so an entry's index also finds its ModelX.
        return models;
    }

    /// <summary>A weapon model made of a few boxes and cylinders, 1 unit about 1 m.</summary>
    public static SceneObject BuildWeapon(string name, Transform parent)
    {
        var root = new SceneObject("WeaponModel_" + name, parent);
        var metal = new Color(0.42f, 0.44f, 0.48f);
        var dark = new Color(0.22f, 0.22f, 0.25f);
        var wood = new Color(0.4f, 0.25f, 0.13f);
        var tank = new Color(0.7f, 0.25f, 0.12f);
        void Box(Vector3 pos, Vector3 size, Color c)
        {
            var o = new SceneObject("Part", root.Transform);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalScale = size;
            MeshRenderer.Add(o, PrimitiveShape.Cube, c);
        }
        // The length is scaled on the cylinder's own Y axis, and the quarter turn about Z then
        // lays it along X, the direction the weapons point. The radius is doubled because scale
        // spans the full width.
        void Tube(Vector3 pos, float length, float radius, Color c)
        {
            var o = new SceneObject("Barrel", root.Transform);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
            o.Transform.LocalScale = new Vector3(radius * 2f, length, radius * 2f);
            MeshRenderer.Add(o, PrimitiveShape.Cylinder, c);
        }
        // Names are matched exactly, case included. Some names with an icon of their own, such as
        // "revolver", have no case here and take the default model.
        switch (name)
        {
            case "sniper":
                Box(new(0f, 0f, 0f), new(0.55f, 0.09f, 0.06f), metal);
                Tube(new(0.55f, 0.02f, 0f), 0.6f, 0.015f, dark);
                // The stock's front end, -0.45 + 0.175 = -0.275, meets the back of the receiver
                // exactly; resize one and the other must move.
                Box(new(-0.45f, -0.03f, 0f), new(0.35f, 0.12f, 0.05f), wood);
                Tube(new(0.05f, 0.1f, 0f), 0.32f, 0.03f, dark);
                Box(new(0.02f, -0.1f, 0f), new(0.06f, 0.12f, 0.04f), dark);
                break;
            case "minigun":
                // The remainder picks the row and the quotient the column, giving a square of
                // barrels at -0.015 and 0.015. They are 0.03 apart and 0.028 thick, so a thin gap
                // shows between them.
                for (int i = 0; i < 4; i++) Tube(new(0.35f, 0.03f * (i % 2) - 0.015f, 0.03f * (i / 2) - 0.015f), 0.7f, 0.014f, dark);
                Box(new(-0.15f, 0f, 0f), new(0.35f, 0.16f, 0.14f), metal);
                Box(new(-0.15f, -0.16f, 0.09f), new(0.2f, 0.16f, 0.1f), new Color(0.3f, 0.32f, 0.2f));
                Box(new(-0.05f, 0.13f, 0f), new(0.22f, 0.03f, 0.03f), dark);
                break;
            case "flamer":
                Tube(new(0.35f, 0f, 0f), 0.5f, 0.025f, metal);
                Box(new(-0.1f, 0f, 0f), new(0.4f, 0.08f, 0.06f), dark);
                Tube(new(-0.05f, -0.12f, 0f), 0.35f, 0.06f, tank);
                Box(new(-0.05f, -0.08f, 0f), new(0.05f, 0.12f, 0.04f), dark);
                break;
            case "shotgun":
                Tube(new(0.3f, 0.02f, 0f), 0.65f, 0.02f, dark);
                Tube(new(0.3f, -0.025f, 0f), 0.55f, 0.018f, wood);
                Box(new(-0.15f, 0f, 0f), new(0.25f, 0.08f, 0.05f), metal);
                Box(new(-0.45f, -0.03f, 0f), new(0.38f, 0.1f, 0.05f), wood);
                break;
            case "rifle":
                Box(new(0f, 0f, 0f), new(0.45f, 0.09f, 0.05f), metal);
                Tube(new(0.4f, 0.01f, 0f), 0.4f, 0.014f, dark);
                Box(new(-0.35f, -0.02f, 0f), new(0.3f, 0.1f, 0.04f), dark);
                Box(new(0.05f, -0.12f, 0f), new(0.06f, 0.16f, 0.035f), dark);
                Box(new(-0.08f, -0.09f, 0f), new(0.05f, 0.1f, 0.035f), dark);
                break;
            default: // pp90 and any other
                Box(new(0f, 0f, 0f), new(0.32f, 0.1f, 0.05f), dark);
                Tube(new(0.23f, 0.01f, 0f), 0.18f, 0.012f, metal);
                Box(new(-0.02f, -0.1f, 0f), new(0.05f, 0.11f, 0.035f), dark);
                Box(new(0.1f, -0.08f, 0f), new(0.04f, 0.1f, 0.03f), metal);
                break;
        }
        root.AddComponent<Turntable>();
        return root;
    }
}

/// <summary>Turns its object slowly about the vertical axis (the shop's weapon stand).</summary>
public sealed class Turntable : Component
{
    /// <summary>
    /// At 35 degrees a second a full turn takes a little over 10 seconds.
    /// </summary>
    public float degreesPerSecond = 35f;

    /// <summary>
    /// The angle comes from the clock instead of being added up: at 12 seconds, 420 % 360 gives 60.
    /// Stands of equal speed therefore turn in step, a rotation set from elsewhere is overwritten,
    /// and changing the speed midway makes the model jump.
    /// </summary>
    protected override void Update() =>
        Transform.LocalRotation = MathUtil.Euler(10f, Clock.RealtimeSinceStartup * degreesPerSecond % 360f, 0f);
}

/// <summary>The shop's weapon icons: a silhouette per weapon, drawn bright (equipped) or dim.</summary>
public static class WeaponIcons
{
    /// <summary>
    /// Keyed by name and brightness, and entries are never removed. An unknown name gets its own
    /// entry, drawn with the pistol shape.
    /// </summary>
    static readonly Dictionary<(string, bool), Texture> Cache = new();

    /// <summary>Rectangles of the silhouette in a 0..1 box (x from the stock to the muzzle, y down).</summary>
    static (float x0, float y0, float x1, float y1)[] Shape(string name) => name switch
    {
        "sniper" => [(0.02f, 0.45f, 0.3f, 0.62f), (0.3f, 0.42f, 0.62f, 0.55f), (0.62f, 0.46f, 0.98f, 0.5f), (0.36f, 0.3f, 0.58f, 0.4f), (0.42f, 0.55f, 0.48f, 0.75f)],
        "minigun" => [(0.1f, 0.35f, 0.45f, 0.65f), (0.45f, 0.38f, 0.98f, 0.44f), (0.45f, 0.48f, 0.98f, 0.54f), (0.45f, 0.58f, 0.98f, 0.63f), (0.2f, 0.65f, 0.35f, 0.85f)],
        "flamer" => [(0.1f, 0.4f, 0.5f, 0.55f), (0.5f, 0.43f, 0.95f, 0.5f), (0.15f, 0.55f, 0.5f, 0.85f), (0.52f, 0.5f, 0.58f, 0.7f)],
        "shotgun" => [(0.02f, 0.45f, 0.32f, 0.62f), (0.32f, 0.42f, 0.55f, 0.55f), (0.55f, 0.42f, 0.98f, 0.48f), (0.55f, 0.5f, 0.88f, 0.56f)],
        "rifle" => [(0.02f, 0.45f, 0.28f, 0.58f), (0.28f, 0.4f, 0.7f, 0.55f), (0.7f, 0.44f, 0.97f, 0.49f), (0.5f, 0.55f, 0.57f, 0.82f), (0.36f, 0.55f, 0.42f, 0.72f)],
        "pp90" => [(0.12f, 0.38f, 0.7f, 0.56f), (0.7f, 0.43f, 0.9f, 0.5f), (0.3f, 0.56f, 0.38f, 0.82f), (0.55f, 0.56f, 0.62f, 0.75f)],
        "revolver" => [(0.3f, 0.38f, 0.6f, 0.55f), (0.6f, 0.4f, 0.92f, 0.48f), (0.28f, 0.5f, 0.4f, 0.85f), (0.42f, 0.34f, 0.56f, 0.6f)],
        "desert" => [(0.25f, 0.36f, 0.9f, 0.52f), (0.28f, 0.52f, 0.42f, 0.88f)],
        "trusty44" => [(0.28f, 0.38f, 0.58f, 0.54f), (0.58f, 0.41f, 0.95f, 0.48f), (0.26f, 0.5f, 0.38f, 0.86f)],
        _ => [(0.3f, 0.38f, 0.82f, 0.52f), (0.32f, 0.52f, 0.44f, 0.85f)], // pistol
    };

    /// <summary>
    /// Callers asking for the same name and brightness receive the same texture object, so altering
    /// it alters it for all of them.
    /// </summary>
    public static Texture Get(string name, bool bright)
    {
        // Held while drawing too, so two threads asking for the same icon cannot both generate it.
        lock (Cache)
        {
            if (Cache.TryGetValue((name, bright), out var t)) return t;
            var rects = Shape(name);
            var fill = bright ? new Color(0.95f, 0.78f, 0.35f) : new Color(0.62f, 0.64f, 0.68f);
            // The point is compared directly with the 0..1 rectangles, so shapes stretch to the
            // 160 by 64 image: a width of 0.1 is 16 pixels, a height of 0.1 about 6.
            t = Texture.Generate(160, 64, (x, y) =>
            {
                // One fill colour serves all rectangles, so their order and overlaps do not
                // matter; edges count as inside.
                foreach (var (x0, y0, x1, y1) in rects)
                    if (x >= x0 && x <= x1 && y >= y0 && y <= y1) return fill;
                return Color.Clear;
            });
            Cache[(name, bright)] = t;
            return t;
        }
    }
}
