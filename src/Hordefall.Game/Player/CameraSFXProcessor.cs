using System.Collections;
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;
using Hordefall.Game.Perks;

namespace Hordefall.Game.Player;

/// <summary>
/// Takes the main camera away from the player's view for a short fly-out when a perk strikes (out
/// to a point behind and above the character looking at the strike, a hold, and back), on the local
/// player's own character only. Two development keys: F5 plays the camera's scripted ride (when the
/// camera has an animator), F9 turns a free orbit camera on and off.
/// </summary>
public sealed class CameraSFXProcessor : Component
{
    public const float OutShare = 0.05f, BackShare = 0.1f, OutReach = 2f, BackReach = 0.2f, HoldSeconds = 3f;

    /// <summary>A fly-out is asked for (the perks set it, the camera clears it when it takes it).</summary>
    public static bool sfxTrig { get => LevelState.Perks.sfxTrig; set => LevelState.Perks.sfxTrig = value; }

    // --- scene values ---
    public Transform? cameraAnchor;
    /// <summary>In the anchor's frame: x along its forward, y along its right, z along its up.</summary>
    public Vector3 camDirection = new(-1f, 0.3f, 1.2f);
    public float camDistance = 12f;

    // --- state ---
    public bool sfxInProcess;
    public bool cinematicControl;
    public bool cameraGodMode;
    public Vector3 camPosGod;
    public Camera? mainCamera;
    public Animator? camAnimator;
    public PlayerMovement? pm;
    public int location = -1;

    /// <summary>Fly-outs started so far (tests count them).</summary>
    public int FlyOuts { get; private set; }

    ZPlayerInput? zInput;

    bool IsLocalHuman => zInput != null && zInput.isLocal && !zInput.isAI;

    protected override void Start()
    {
        zInput = Transform.Root.SceneObject.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
        mainCamera = Camera.Main;
        camAnimator = mainCamera?.GetComponent<Animator>();
        if (camAnimator != null) camAnimator.Enabled = false;
        pm ??= Transform.Root.SceneObject.GetComponentInChildren<PlayerMovement>(includeInactive: true);
        location = Prefs.GetInt("locationNum", -1);
    }

    /// <summary>The offset of the fly-out point from the anchor, in the anchor's frame as it stands now.</summary>
    public Vector3 Offset()
    {
        if (cameraAnchor == null) return Vector3.Zero;
        return (cameraAnchor.Forward * camDirection.X + cameraAnchor.Right * camDirection.Y + cameraAnchor.Up * camDirection.Z) * camDistance;
    }

    protected override void LateUpdate()
    {
        if (!IsLocalHuman || mainCamera == null || cameraAnchor == null) return;
        if (Input.GetKeyDown(Key.F5)) StartRide();
        if (Input.GetKeyDown(Key.F9))
        {
            camPosGod = Offset();
            cameraGodMode = !cameraGodMode;
            if (pm != null) pm.sfxInProgress = cameraGodMode || sfxInProcess;
        }
        if (cinematicControl)
        {
            cinematicControl = camAnimator != null && camAnimator.IsActiveAndEnabled;
            return;
        }
        if (sfxTrig && !sfxInProcess)
        {
            sfxTrig = false;
            if (pm != null) pm.sfxInProgress = true;
            StartRoutine(FlyOut());
        }
        if (cameraGodMode && !sfxInProcess)
        {
            var t = mainCamera.Transform;
            t.Position = Vector3.Lerp(t.Position, cameraAnchor.Position + camPosGod, 0.05f);
            t.LookAt(cameraAnchor.Position);
        }
    }

    void StartRide()
    {
        if (camAnimator == null)
        {
            Log.OnceFor("CameraSFXProcessor.noRide", LogLevel.Info, "F5: the main camera has no animator, so there is no camera ride to play.");
            return;
        }
        camAnimator.SetFloat("location", location);
        camAnimator.Enabled = true;
        camAnimator.SetTrigger("playTrig");
        cinematicControl = true;
    }

    /// <summary>Out to the fly-out point looking at the strike, a hold of 3 s, back to the anchor; then the view takes over again.</summary>
    public IEnumerator FlyOut()
    {
        FlyOuts++;
        sfxInProcess = true;
        var offset = Offset();
        var cam = mainCamera!.Transform;
        while (Vector3.Distance(cam.Position, cameraAnchor!.Position + offset) > OutReach)
        {
            cam.Position = Vector3.Lerp(cam.Position, cameraAnchor.Position + offset, OutShare);
            TurnTo(cam, OutShare);
            yield return null;
        }
        double holdEnd = Clock.Time + HoldSeconds;
        while (Clock.Time < holdEnd)
        {
            TurnTo(cam, OutShare);
            yield return null;
        }
        while (Vector3.Distance(cam.Position, cameraAnchor.Position) > BackReach)
        {
            cam.SetPositionAndRotation(Vector3.Lerp(cam.Position, cameraAnchor.Position, BackShare), Quaternion.Slerp(cam.Rotation, cameraAnchor.Rotation, BackShare));
            yield return null;
        }
        sfxInProcess = false;
        if (pm != null) pm.sfxInProgress = cameraGodMode;
    }

    static void TurnTo(Transform cam, float share)
    {
        var to = PerksProcessor.redeemerPos - cam.Position;
        if (to.LengthSquared() < 1e-6f) return;
        cam.Rotation = Quaternion.Slerp(cam.Rotation, MathUtil.LookRotation(Vector3.Normalize(to)), share);
    }

    protected override void OnDestroy()
    {
        if (pm != null && sfxInProcess) pm.sfxInProgress = false;
    }
}
