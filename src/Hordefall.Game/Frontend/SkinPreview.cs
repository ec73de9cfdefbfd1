using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Player;

namespace Hordefall.Game.Frontend;

/// <summary>
/// On a class model of the character select: wears the skin chosen in the menu, in the materials the
/// class's character wears in the level, so the player sees in the menu what he will play.
/// </summary>
public sealed class SkinPreview : Component
{
    public List<MeshRenderer> SkinGroup1 = new(), SkinGroup2 = new();
    public List<Material> MatGroup1 = new(), MatGroup2 = new();

    /// <summary>The skin index worn (-1 before the first).</summary>
    public int skinIndex = -1;

    public void Dress(int skin)
    {
        if (skin < 0 || skin >= PlayerMovement.SkinCount) return;
        skinIndex = skin;
        Dress(SkinGroup1, MatGroup1, skin);
        Dress(SkinGroup2, MatGroup2, skin);
    }

    static void Dress(List<MeshRenderer> group, List<Material> materials, int skin)
    {
        if (skin >= materials.Count) return;
        foreach (var r in group) if (r != null) r.Material = materials[skin];
    }

    /// <summary>Dresses every class model of the scene in the skin a stored "playerSkin" gives.</summary>
    public static void DressAll(Scene? scene, int storedSkin)
    {
        int skin = PlayerMovement.SkinIndex(storedSkin, bot: false);
        foreach (var p in scene?.FindComponents<SkinPreview>(includeInactive: true) ?? []) p.Dress(skin);
    }
}
