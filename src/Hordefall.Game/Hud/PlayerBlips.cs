using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Bots;
using Hordefall.Game.Player;

namespace Hordefall.Game.Hud;

/// <summary>
/// The other player characters on the local player's radar, humans and bots alike (a bot in its own
/// colour), as dots placed by bearing and distance from the view, and the count of players in the
/// level beside the frags: every living character, the local player's own and the bots included.
/// </summary>
public sealed class PlayerBlips : Component
{
    /// <summary>Distance at the radar's rim (m); farther players sit on the rim.</summary>
    public const float Range = 40f;

    /// <summary>Frames between two updates.</summary>
    public const int Every = 4;

    public static readonly Color HumanColor = new(0.45f, 0.8f, 1f), BotColor = new(1f, 0.55f, 0.85f);

    /// <summary>The radar's square (HUD units) and its size.</summary>
    public RectTransform? place;
    public float size = 150f;

    /// <summary>The count's text ("PLAYERS 3").</summary>
    public Text? count;

    /// <summary>Characters counted at the last update, and dots shown.</summary>
    public int Players { get; private set; }
    public int Shown { get; private set; }

    readonly List<Image> dots = new();
    static Texture? dotTexture;

    protected override void LateUpdate()
    {
        if (Clock.FrameCount % Every != 0 || place == null) return;
        var all = Player.Players.All;
        var me = Player.Players.LocalHuman;
        var view = Camera.Main?.Transform;
        int alive = 0, shown = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsAlive || c.GetComponent<Combat.AttackHandler>() is { isDead: true }) continue;
            alive++;
            if (c == me || view == null) continue;
            var dot = Dot(shown++);
            dot.Color = c.GetComponent<AIProcessor>() is { IsBot: true } ? BotColor : HumanColor;
            dot.RectTransform.AnchoredPosition = RadarPoint(view, Player.Players.PositionOf(c), size);
            dot.SceneObject.SetActive(true);
        }
        for (int i = shown; i < dots.Count; i++) dots[i].SceneObject.SetActive(false);
        Players = alive;
        Shown = shown;
        if (count != null)
        {
            var text = "PLAYERS " + alive;
            if (count.Content != text) count.Content = text;
        }
    }

    /// <summary>Where on the radar square (origin bottom left) a world point shows: up is the view's forward.</summary>
    public static Vector2 RadarPoint(Transform view, Vector3 point, float size)
    {
        var rel = point - view.Position;
        var f = view.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        float bearing = MathF.Atan2(rel.X, rel.Z) - yaw;
        float dist = MathF.Sqrt(rel.X * rel.X + rel.Z * rel.Z);
        float r = MathF.Min(dist / Range, 1f) * (size * 0.5f - 8f);
        return new Vector2(size * 0.5f + MathF.Sin(bearing) * r, size * 0.5f + MathF.Cos(bearing) * r);
    }

    Image Dot(int i)
    {
        while (dots.Count <= i)
        {
            var d = UiBuild.Image("PlayerBlip", place!.Transform, Vector2.Zero, Vector2.Zero, new Vector2(8f, 8f), HumanColor);
            d.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            d.RaycastTarget = false;
            d.Texture = dotTexture ??= Texture.SoftDisc(32, 0.7f);
            dots.Add(d);
        }
        return dots[i];
    }
}
