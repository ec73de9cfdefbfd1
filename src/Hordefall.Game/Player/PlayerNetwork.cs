using System.Collections;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;

namespace Hordefall.Game.Player;

/// <summary>
/// A character's network side beyond its stream: the skin its owner announces once, the left hand
/// held on the weapon in the IK pass (the weapon grip calls it once the weapon is placed; the remote
/// reload notice is the weapon inventory's), and the removal of a character whose player left.
/// </summary>
public partial class PlayerMovement : INetCallbacks
{
    /// <summary>Skins a character has (materials per group, 0 to 4).</summary>
    public const int SkinCount = 5;

    /// <summary>Frames after the start before the owner announces the skin.</summary>
    public const int SkinAnnounceFrames = 5;

    /// <summary>The reload state on layer 3 during which the left hand leaves the weapon.</summary>
    public const string ReloadStateName = "Rifle_Reload_2";
    public const int ReloadLayer = 3;

    /// <summary>How fast the left-hand hold fades in, per second.</summary>
    public const float BlendIKRate = 5f;

    /// <summary>The skin index a stored "playerSkin" (the menu cycles it 0 to 9) gives; a bot's is random.</summary>
    public static int SkinIndex(int stored, bool bot)
    {
        if (bot) return Rng.Range(0, SkinCount);
        int skin = stored < SkinCount ? stored : stored - SkinCount;
        return Math.Clamp(skin, 0, SkinCount - 1);
    }

    /// <summary>Called once the character's start finished: the owner announces its skin.</summary>
    void StartNetworkState()
    {
        if (IsMine) StartRoutine(AnnounceSkin());
    }

    IEnumerator AnnounceSkin()
    {
        for (int i = 0; i < SkinAnnounceFrames; i++) yield return Wait.EndOfFrame;
        int skin = SkinIndex(Prefs.GetInt("playerSkin", 0), zInput.isAI);
        view ??= GetComponent<NetView>();
        if (view != null && Network.InRoom) view.RPC("RPC_SetSkin", RpcTarget.AllBuffered, skin);
        else RPC_SetSkin(skin);
    }

    /// <summary>The skin index the character wears (-1 before the announcement reached it).</summary>
    public int skinIndex = -1;

    /// <summary>Every member: dresses the two renderer groups in the skin's materials.</summary>
    [NetRpc(RpcSender.Owner)]
    public void RPC_SetSkin(int num)
    {
        if (num < 0 || num >= SkinCount)
        {
            Log.Warning($"RPC_SetSkin: skin {num} is not one of 0 to {SkinCount - 1}; ignored");
            return;
        }
        skinIndex = num;
        Dress(SkinGroup1, MatGroup1, num);
        Dress(SkinGroup2, MatGroup2, num);
    }

    static void Dress(List<Engine.Rendering.MeshRenderer> group, List<Engine.Rendering.Material> materials, int num)
    {
        if (group.Count == 0 || num >= materials.Count) return;
        foreach (var r in group) if (r != null) r.Material = materials[num];
    }

    /// <summary>The animator's IK pass of one layer (from the weapon grip, or <see cref="PlayerAnimIK"/> on a body without one): holds the left hand on the weapon's grip.</summary>
    public void AnimatorIKPass(int layerIndex)
    {
        if (anim == null) return;
        bool reloading = anim.LayerCount > ReloadLayer && anim.GetCurrentStateInfo(ReloadLayer).IsName(ReloadStateName);
        if (reloading || LHandIK_Weapon == null || !LHandIK_Weapon.SceneObject.ActiveInHierarchy || isBusy)
        {
            blendIK = 0f;
            anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0f);
            anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0f);
            return;
        }
        if (layerIndex != 0) return;
        blendIK = Math.Min(1f, blendIK + BlendIKRate * Clock.DeltaTime);
        anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, blendIK);
        anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, blendIK);
        anim.SetIKPosition(AvatarIKGoal.LeftHand, LHandIK_Weapon.Position);
        anim.SetIKRotation(AvatarIKGoal.LeftHand, LHandIK_Weapon.Rotation);
    }

    /// <summary>
    /// A player left: the master client removes that player's characters for everyone, the bots that
    /// player made and ran among them (a bot is marked as one only on its owner's copy).
    /// </summary>
    public void OnPlayerLeftRoom(NetPlayer player)
    {
        view ??= GetComponent<NetView>();
        if (view == null || !view.IsInstantiated || view.CreatorActor != player.ActorNumber || zInput == null || zInput.isAI) return;
        if (!Network.IsMasterClient) return;
        Log.Info($"Player {player.ActorNumber} left: removing their character.");
        Network.Destroy(SceneObject);
    }
}

/// <summary>On the animated body: forwards the animator's IK pass to the character's movement.</summary>
public sealed class PlayerAnimIK : Component
{
    public PlayerMovement? pm;

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (pm == null)
        {
            pm = GetComponentInParent<PlayerMovement>();
            return;
        }
        pm.AnimatorIKPass(layerIndex);
    }
}
