using System.Collections;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Player;

public partial class PlayerMovement
{
    public const float TpsRayStart = 3f, TpsRayLength = 70f, SideRayLength = 120f, SideMissDistance = 102f;

    /// <summary>How far behind the character's head (m, along the view) the third-person aim ray may begin.</summary>
    public const float TpsRayStartMargin = 0.3f;
    public const float DefaultFov = 60f, SideFov = 45f;
    public const float MinScrollZoom = 0.5f, MaxScrollZoom = 2f;

    public Camera? mainCamera;
    public Transform? aimTarget;
    public Transform? crosshair, lasercrosshair;
    public RectTransform? pl_crosshair;
    public Transform? commonRaycaster;
    public Transform? meleeCam;
    public int lmAnticlip;
    int sideAimMask;
    public Vector3 camHolderAnticlipped;
    public float lerper = 1f;
    public Vector3 camDefTPSLocalPos = new(0.7f, 0.3f, -3.4f);
    public Vector3 camDefSideLocalPos = new(7f, 0.6f, 1.4f);
    public Vector3 camAimingOffset = new(0.5f, 0.05f, -1.2f);
    public float currentAimingFOV = 60f;
    public Vector3 currentAimingOffset;
    public float vignetteAmount = 0.2f;
    public Vector3 mousePos;
    public Vector3 autoAimPoint;
    public Vector3 scrollZoom = Vector3.One;
    public bool primaryFire;
    /// <summary>The automatic fire pulls the trigger when <see cref="primaryFire"/> is set (the stored setting of the input in use).</summary>
    public bool autoFire;
    public bool sfxInProgress;

    /// <summary>Keeps the local player's camera out of solid things (null on other characters).</summary>
    CameraGuard? cameraGuard;

    /// <summary>The guard of the local player's camera, for checks.</summary>
    public CameraGuard? CameraGuard => cameraGuard;

    /// <summary>Least distance of the camera holder's rest place from the head (m): closer, it moves out past the shoulder.</summary>
    public const float MinHolderDistance = 1.0f;

    Color vignetteBase = Color.Black;
    float vignetteStrength;
    /// <summary>
    /// Set by the first aim and not cleared here, so the vignette is left untouched until then and
    /// can fade out fully afterwards.
    /// </summary>
    bool vignetteOn;
    /// <summary>
    /// Reused by GroundCheck to avoid a new list per call; it is emptied before and after use, so
    /// it holds no colliders between calls.
    /// </summary>
    readonly List<Collider> groundScratch = new();

    // --- view choice ---

    void ChooseView()
    {
        bool sideConfigured = camType == CamType.side;
        if (sideConfigured)
        {
            crosshair?.SceneObject.SetActive(false);
            mousePos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
            // The touch controls take over only in touch mode: on the desktop the keyboard and mouse stay in use.
            zInput.isTouch = Input.TouchMode || Input.TouchScreenSeen;
        }

        // A bot steers by its look angles, which only the third-person path reads (the side path
        // holds a character to the lane of a camera that a bot has not got): bots and their copies
        // on the other clients take it on every level.
        if (zInput.isAI || GetComponent<Bots.AIProcessor>() is { IsBot: true }) camType = CamType.tps;
        else if (Constants.GetFpsCam(Constants.LevelKey())) SwitchCamera();
        else camType = CamType.side;

        if (IsLocalHuman && mainCamera != null)
        {
            var pivot = gimbalPivot.Position;
            mainCamera.Transform.Position = pivot - MathUtil.Forward * 4f * scrollZoom.X + MathUtil.Right * 1.3f * scrollZoom.Y + MathUtil.Up * 0.3f;
        }
        camHolderAnticlipped = cameraHolder.Position;

        crosshair?.SceneObject.SetActive(false);
        lmAnticlip = lm ^ Layers.GetMask("Player") ^ Layers.GetMask("Water") ^ Layers.GetMask("Enemy");
        if (IsLocalHuman) cameraGuard = new CameraGuard(lmAnticlip | Layers.GetMask("Ground"), animatorObj);
        sideAimMask = lm ^ Layers.GetMask("Player");
        autoFire = AutoFireSetting.Get(zInput.isTouch);
        ShowTouchControls();
    }

    /// <summary>The on-screen sticks show only while the touch controls are in use.</summary>
    void ShowTouchControls()
    {
        if (!IsLocalHuman) return;
        zInput.leftTP_back?.SceneObject.SetActive(zInput.isTouch);
        zInput.rightTP_back?.SceneObject.SetActive(zInput.isTouch);
        var buttons = hud?.Transform.Find("TouchButtons");
        buttons?.SceneObject.SetActive(zInput.isTouch);
    }

    /// <summary>Toggles between the side view and the third-person view (bots keep theirs).</summary>
    public void SwitchCamera()
    {
        if (zInput != null && zInput.isAI) return;
        Log.Info("Cam type: " + camType);
        camType = camType == CamType.side ? CamType.tps : CamType.side;
        Log.Info("Cam type: " + camType);
        if (cameraHolder != null) camHolderAnticlipped = cameraHolder.Position;
        cameraGuard?.Release();
    }

    // --- look settings ---

    public void SensitivityXChanged(float val)
    {
        Prefs.SetFloat("SensX", val);
        sensitivityX = val;
    }

    public void SensitivityYChanged(float val)
    {
        Prefs.SetFloat("SensY", val);
        sensitivityY = val;
    }

    public void InvertYChanged(bool val)
    {
        // The setting is stored as a sign, 1 for inverted and -1 for normal, so it can be used as
        // a factor.
        Prefs.SetFloat("InvertY", val ? 1f : -1f);
        invertY = Prefs.GetFloat("InvertY", -1f);
    }

    /// <summary>The settings window's automatic-fire toggle: stored for the input in use and used at once.</summary>
    public void AutoFireChanged(bool val)
    {
        AutoFireSetting.Set(zInput.isTouch, val);
        autoFire = val;
    }

    // --- third-person camera ---

    void ThirdPersonCamera()
    {
        var pivot = gimbalPivot.Position;
        AimTargetUpdateTps(cameraHolder.Position, cameraHolder.Forward);
        if (aimTarget != null)
        {
            lookFwd = MathUtil.NormalizedOrZero(aimTarget.Position - pivot);
            lookFwdXZ = MathUtil.NormalizedOrZero(new Vector3(lookFwd.X, 0f, lookFwd.Z));
        }

        // On the line from the head to the holder, in front of the first solid thing; eased back out.
        var holder = cameraHolder.Position;
        if (cameraGuard != null) camHolderAnticlipped = cameraGuard.ThirdPerson(pivot, holder, Clock.DeltaTime);
        else if (Physics.Linecast(pivot, holder, out var hit, lmAnticlip, QueryTriggers.Ignore)) camHolderAnticlipped = hit.Point + 0.3f * hit.Normal;
        else camHolderAnticlipped = holder;
        lerper = Vector3.Distance(camHolderAnticlipped, holder) < 0.01f ? 1f : 0.01f;

        if (IsLocalHuman && !sfxInProgress && mainCamera != null)
        {
            mainCamera.Transform.SetPositionAndRotation(camHolderAnticlipped, cameraHolder.Rotation);
            if (!zInput.isTouch) SetCursorLock(true);
        }
    }

    void AimTargetUpdateTps(Vector3 p, Vector3 d)
    {
        if (aimTarget == null) return;
        bool mine = IsMine;
        // The ray leaves the character's own body out and starts level with his head, never farther out:
        // aiming brings the camera up to the shoulder, and a zombie at arm's length is under the crosshair too.
        float start = Math.Clamp(Vector3.Dot(gimbalPivot.Position - p, d) - TpsRayStartMargin, 0f, TpsRayStart);
        if (Physics.Raycast(p + start * d, d, out var hit, TpsRayLength, lm, QueryTriggers.UseGlobal, SceneObject))
        {
            aimTarget.Position = mine ? hit.Point : Vector3.Lerp(aimTarget.Position, hit.Point, 0.1f);
            if (IsLocalHuman)
            {
                if (hit.SceneObject.Layer == Layers.Player) primaryFire = true;
                else if (hit.SceneObject.CompareTag("Enemy"))
                {
                    var zombie = hit.Collider.GetComponentInParent<IZombieState>();
                    if (zombie == null || !zombie.IsDead) primaryFire = true;
                }
                else primaryFire = false;
            }
        }
        else
        {
            var far = p + TpsRayLength * d;
            aimTarget.Position = mine ? far : Vector3.Lerp(aimTarget.Position, far, 0.1f);
            // Nothing under the aim: nothing to shoot at either.
            if (IsLocalHuman) primaryFire = false;
        }
        var back = p - aimTarget.Position;
        if (back.LengthSquared() > 1e-8f) aimTarget.Rotation = MathUtil.LookRotation(Vector3.Normalize(back));
        if (pl_crosshair != null && IsLocalHuman) pl_crosshair.AnchoredPosition = new Vector2(Screen.Width / 2, Screen.Height / 2);
    }

    // --- side camera ---

    void SideCamera()
    {
        // With the touch controls the pointer is a finger and stays free. At the desk the drawn crosshair is
        // the pointer, so the real one stays captured: it can neither wander off the window nor leave it.
        if (IsLocalHuman) SetCursorLock(!zInput.isTouch);
        mousePos += new Vector3(LookAxis("Mouse X") * 10f, LookAxis("Mouse Y") * 10f, 0f);
        mousePos = new Vector3(Math.Clamp(mousePos.X, 0f, Screen.Width), Math.Clamp(mousePos.Y, 0f, Screen.Height), 0f);

        if (!IsMine) RemoteSideAim();
        if (!IsLocalHuman || sfxInProgress || mainCamera == null) return;

        var cam = mainCamera;
        var ray = cam.ScreenPointToRay(Screen.FlipY(new Vector2(mousePos.X, mousePos.Y)));
        int layer = -1;
        Collider? collider = null;
        if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, SideRayLength, sideAimMask))
        {
            autoAimPoint = hit.Point;
            layer = hit.SceneObject.Layer;
            collider = hit.Collider;
        }
        else autoAimPoint = ray.Origin + SideMissDistance * ray.Direction;

        AimTargetUpdateSide(cam.Transform.Position, autoAimPoint, layer, collider);

        UpdateSideFacing(autoAimPoint);
        var from = commonRaycaster != null ? commonRaycaster.Position : gimbalPivot.Position;
        lookFwd = MathUtil.NormalizedOrZero(autoAimPoint - from);
        lookFwdXZ = MathUtil.NormalizedOrZero(new Vector3(lookFwd.X, 0f, lookFwd.Z));

        scrollZoom = new Vector3(
            Math.Clamp(scrollZoom.X + scroll * 0.01f, MinScrollZoom, MaxScrollZoom),
            Math.Clamp(scrollZoom.Y + scroll * 0.012f, MinScrollZoom, MaxScrollZoom),
            scrollZoom.Z);

        var pivot = gimbalPivot.Position;
        var pos = pivot - lookForwardVector * camDefSideLocalPos.X * scrollZoom.X
                  + lookRightVector * camDefSideLocalPos.Z * scrollZoom.Y
                  + Vector3.UnitY * camDefSideLocalPos.Y;
        // Never inside a building on the near side; what stands in front of the character fades.
        if (cameraGuard != null) pos = cameraGuard.Side(pivot + 0.25f * Vector3.UnitY, animatorObj.Position + 1.1f * Vector3.UnitY, pos);
        cam.Transform.Position = pos;
        cam.Transform.LookAt(pos + lookForwardVector - 0.05f * Vector3.UnitY);
    }

    /// <summary>
    /// Takes the camera position, the aim point and what the ray hit. primaryFire is set anew on
    /// each call, so it turns false as soon as the aim leaves a player or a live enemy.
    /// </summary>
    void AimTargetUpdateSide(Vector3 o, Vector3 q, int layer, Collider? collider)
    {
        if (aimTarget == null) return;
        aimTarget.Position = q;
        bool fire = layer == Layers.Player;
        if (!fire && collider != null && collider.CompareTag("Enemy"))
        {
            var zombie = collider.GetComponentInParent<IZombieState>();
            fire = zombie == null || !zombie.IsDead;
        }
        primaryFire = fire;
        if (mainCamera != null)
        {
            aimTarget.Rotation = mainCamera.Transform.Rotation;
            if (pl_crosshair != null)
            {
                var s = mainCamera.WorldToScreenPoint(aimTarget.Position);
                var screen = Screen.FlipY(new Vector2(s.X, s.Y));
                pl_crosshair.AnchoredPosition = Vector2.Lerp(pl_crosshair.AnchoredPosition, screen, 0.9f);
            }
        }
        // Growing with distance keeps the crosshair about the same size on screen: at 50 units the
        // scale is 2, at 100 it is 4.
        float scale = 0.04f * Vector3.Distance(o, aimTarget.Position);
        if (crosshair != null) crosshair.LocalScale = new Vector3(scale);
        if (lasercrosshair != null) lasercrosshair.LocalScale = new Vector3(scale);
    }

    // --- melee camera ---

    void MeleeCamera()
    {
        if (!IsLocalHuman || sfxInProgress || mainCamera == null || meleeCam == null) return;
        // Scaled by frame time: at 60 frames per second the camera covers about a sixth of the
        // remaining way per frame. The clamp keeps a frame longer than 0.1 s from overshooting.
        float k = Math.Clamp(10f * Clock.DeltaTime, 0f, 1f);
        var t = mainCamera.Transform;
        t.SetPositionAndRotation(Vector3.Lerp(t.Position, meleeCam.Position, k), Quaternion.Slerp(t.Rotation, meleeCam.Rotation, k));
    }

    // --- aiming effects ---

    void AimingEffects(bool sideView)
    {
        bool aiming = zInput.GetAxis("Aim") > 0.1f;
        aimingWalkGain = aiming ? 0.2f : 1f;
        if (mainCamera != null)
        {
            float fov = aiming ? (sideView ? currentAimingFOV * 0.5f : currentAimingFOV) : (sideView ? SideFov : DefaultFov);
            mainCamera.FieldOfView = Mathf.Lerp(mainCamera.FieldOfView, fov, 0.1f);
        }
        var holderTarget = aiming ? camAimingOffset - currentAimingOffset : (sideView ? camDefSideLocalPos : camDefTPSLocalPos);
        // A gun's aiming offset never brings the camera into the head: it stays out past the shoulder.
        if (!sideView && holderTarget.Length() < MinHolderDistance)
            holderTarget = holderTarget.LengthSquared() > 1e-6f ? Vector3.Normalize(holderTarget) * MinHolderDistance : camAimingOffset;
        cameraHolder.LocalPosition = Vector3.Lerp(cameraHolder.LocalPosition, holderTarget, 0.1f);
        if (aiming) vignetteOn = true;
        vignetteStrength = Mathf.Lerp(vignetteStrength, aiming ? vignetteAmount : 0f, 0.1f);
        if (vignetteOn)
        {
            PostEffects.VignetteColor = vignetteBase;
            PostEffects.VignetteIntensity = Math.Clamp(vignetteStrength, 0f, 1f);
        }
    }

    // --- automatic fire ---

    IEnumerator AutoFire()
    {
        if (!IsLocalHuman) yield break;
        // Only a press this routine made is released by it, so a held fire button keeps firing.
        bool pressed = false;
        while (true)
        {
            if (primaryFire && autoFire)
            {
                zInput.PrimaryFire(true);
                pressed = true;
                // Automatic guns and the flamethrower (which burns only while the button is held) keep it held.
                if (weaponSlot == 1 || weaponType == Combat.WeaponManager.FlamerCode)
                {
                    yield return Wait.EndOfFrame;
                    continue;
                }
                for (int i = 0; i < 3; i++) yield return Wait.EndOfFrame;
                zInput.PrimaryFire(false);
                pressed = false;
            }
            else if (pressed)
            {
                zInput.PrimaryFire(false);
                pressed = false;
            }
            for (int i = 0; i < 2; i++) yield return Wait.EndOfFrame;
        }
    }
}
