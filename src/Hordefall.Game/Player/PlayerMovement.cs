using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Hud;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Player;

/// <summary>
/// Drives one player character (the local player's, a bot's or a remote copy): turns input into
/// animator parameters and body rotation (the animation's own motion carries the body), late in every
/// frame, on the third-person or the side path, then runs the matching camera.
/// </summary>
public partial class PlayerMovement : Component, ILookForward, INetStreamed
{
    public enum CamType { fps = 0, tps = 1, side = 2, melee = 3 }
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    public const float PivotHeight = 1.4f;
    const float Gravity = -9.81f;

    // --- rig and references (scene values) ---
    public Transform animatorObj = null!;
    public Animator? anim;
    public Transform gimbalPivot = null!;
    public Transform cameraHolder = null!;
    public ZPlayerInput zInput = null!;
    public HUDProcessing? hud;
    public NetView? view;
    public CharacterMover? mover;

    // --- look ---
    public CamType camType = CamType.side;
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float rotationX, rotationY;
    public float sensitivityX = 2f, sensitivityY = 2f;
    public float invertY = -1f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -45f, maximumY = 45f;
    public Quaternion xyQuaternion = Quaternion.Identity;

    // --- movement ---
    public float horizontal, vertical;
    public float horizontalClamp = 1f;
    public float scroll;
    public Vector3 inputPlane;
    public float inputMagnitude;
    public float moveStartAngle;
    public float HorAimAngle, VerAimAngle;
    public Vector3 lookFwd = Vector3.UnitZ, lookFwdXZ = Vector3.UnitZ;
    public Vector3 lookForwardVector { get; set; } = Vector3.UnitZ;
    public Vector3 lookRightVector = Vector3.UnitX;
    public float aimingWalkGain = 1f;
    public bool isBusy;
    public bool isFallingTrig;
    public int lm = Layers.GetMask("Default", "Player", "Water", "Enemy");
    public string grenade = "HandGrenade";
    public Transform? grenadeSpawnPoint;
    public int grenadeCount;
    public int weaponSlot;
    public int weaponType;
    public List<Transform> multiplayerTurnOffObj = new();
    public readonly SyncData syncData = new();
    public bool isReady;

    // --- skins and hand IK (filled by the skin and weapon code) ---
    public List<MeshRenderer> SkinGroup1 = new(), SkinGroup2 = new();
    public List<Material> MatGroup1 = new(), MatGroup2 = new();
    public Transform? LHandIK_Weapon;
    public float blendIK;

    const int LookSettleFrames = 3;
    int lookSettleFrames = LookSettleFrames;

    /// <summary>Vertical speed of the body while it is in the air (m/s).</summary>
    float fallSpeed;
    /// <summary>The stream has delivered the owner's state at least once (remote copies).</summary>
    bool streamReceived;

    /// <summary>This client owns the character (the input state takes it from the networked view when it wakes).</summary>
    public bool IsMine => zInput.isLocal;

    /// <summary>The local human: owned and not a bot.</summary>
    public bool IsLocalHuman => IsMine && !zInput.isAI;

    protected override void Start()
    {
        // 1. Look settings.
        sensitivityX = Prefs.GetFloat("SensX", 2f);
        sensitivityY = Prefs.GetFloat("SensY", 2f);
        invertY = Prefs.GetFloat("InvertY", -1f);

        // 2. References.
        view ??= GetComponent<NetView>();
        zInput ??= GetComponent<ZPlayerInput>()!;
        hud ??= GetComponentInChildren<HUDProcessing>(includeInactive: true);
        mainCamera = Camera.Main;
        anim ??= animatorObj.SceneObject.GetComponent<Animator>();
        mover ??= animatorObj.SceneObject.GetComponent<CharacterMover>();
        if (anim != null) anim.ApplyRootMotion = false; // the body is moved through its mover below
        rotationX = 0f;

        // 3. Pivot and upper-body layer.
        gimbalPivot.Position = animatorObj.Position + Vector3.UnitY * PivotHeight;
        anim?.SetLayerWeight(1, 1f);

        // 4. Vignette base.
        vignetteBase = PostEffects.VignetteColor;

        // 5. Side-view right direction.
        lookRightVector = Vector3.Transform(lookForwardVector, MathUtil.Euler(0f, 90f, 0f));

        // 6. Screen elements and markers only the local human sees.
        if (!IsLocalHuman)
            foreach (var t in multiplayerTurnOffObj) t?.SceneObject.SetActive(false);

        // 7. Automatic fire.
        StartRoutine(AutoFire());

        // 8. Grenades.
        grenadeCount = MainMenu.GetGrenadeCount();
        if (hud != null) hud.i_currentGrenades = grenadeCount;

        // 9. View choice, camera placement, anti-clip mask.
        ChooseView();

        isReady = true;
        StartNetworkState();
    }

    protected override void LateUpdate()
    {
        if (animatorObj == null || zInput == null) return;
        if (lookSettleFrames > 0) lookSettleFrames--;
        MoveBody(Clock.DeltaTime);
        switch (camType)
        {
            case CamType.fps:
            case CamType.tps:
                ThirdPersonPath();
                ThirdPersonCamera();
                break;
            case CamType.side:
                SidePath();
                SideCamera();
                break;
            case CamType.melee:
                SidePath();
                MeleeCamera();
                break;
        }
    }

    protected override void OnDestroy()
    {
        // Leaving the level hands the pointer back to the menus.
        if (!isReady || zInput == null || !IsLocalHuman) return;
        cameraGuard?.Release();
        PointerCapture.Requested = false;
    }

    /// <summary>
    /// Carries the body by the animation's motion through its mover, so walls stop it, and lets it fall
    /// when nothing holds it up.
    /// </summary>
    void MoveBody(float dt)
    {
        if (anim == null || dt <= 0f) return;
        var delta = anim.DeltaPosition;
        delta.Y = 0f;
        if (mover != null && mover.IsActiveAndEnabled)
        {
            if (mover.IsGrounded && fallSpeed <= 0f)
            {
                // On the ground the mover keeps the body on it by itself; standing still needs no move at all.
                fallSpeed = 0f;
                if (delta.LengthSquared() > 1e-10f) mover.Move(delta);
            }
            else
            {
                fallSpeed += Gravity * dt;
                mover.Move(delta + new Vector3(0f, fallSpeed * dt, 0f));
                if (mover.IsGrounded) fallSpeed = 0f;
            }
        }
        else animatorObj.Position += delta;
        if (anim.DeltaRotation != Quaternion.Identity)
            animatorObj.Rotation = Quaternion.Normalize(anim.DeltaRotation * animatorObj.Rotation);
    }

    // --- look and move input ---

    void LookAndMoveInput()
    {
        if (axes == RotationAxes.MouseXAndY)
        {
            if (!zInput.isAI)
            {
                rotationX += LookAxis("Mouse X") * sensitivityX;
                rotationY += LookAxis("Mouse Y") * sensitivityY * invertY;
            }
            if (camType != CamType.fps)
            {
                rotationX = ClampAngle(rotationX, minimumX, maximumX);
                rotationY = ClampAngle(rotationY, minimumY, maximumY);
            }
            xyQuaternion = MathUtil.Euler(rotationY, rotationX, 0f);
        }
        else if (axes == RotationAxes.MouseX)
        {
            if (!zInput.isAI) rotationX += LookAxis("Mouse X") * sensitivityX;
            rotationX = ClampAngle(rotationX, minimumX, maximumX);
            xyQuaternion = MathUtil.Euler(0f, rotationX, 0f);
        }
        else
        {
            if (!zInput.isAI) rotationY += LookAxis("Mouse Y") * sensitivityY * invertY;
            rotationY = ClampAngle(rotationY, minimumY, maximumY);
            xyQuaternion = MathUtil.Euler(rotationY, 0f, 0f);
        }

        if (!zInput.isAI && Input.GetKeyDown(Key.PageUp)) SwitchCamera();

        if (zInput.GetButtonDown("Melee"))
        {
            if (camType != CamType.tps && aimTarget != null)
            {
                var to = aimTarget.Position - animatorObj.Position;
                to.Y = 0f;
                if (to.LengthSquared() > 1e-6f)
                {
                    animatorObj.Rotation = MathUtil.LookRotation(Vector3.Normalize(to));
                    HoldHeading();
                }
                rotationX = 0f;
            }
            anim?.SetTrigger("IsMelee");
        }

        horizontal = Math.Clamp(zInput.GetAxis("Horizontal"), -1f, horizontalClamp);
        vertical = zInput.GetAxis("Vertical");
        scroll = zInput.GetAxis("Mouse ScrollWheel");
        inputPlane = MathUtil.NormalizedOrZero(new Vector3(horizontal, 0f, vertical));
    }

    /// <summary>
    /// A look axis. For a few frames after the start and after the pointer is locked or freed, the
    /// pointer's jump to its new place is not taken as look motion (only the touch stick's value counts).
    /// </summary>
    float LookAxis(string name)
    {
        float v = zInput.GetAxis(name);
        // While a window holds the pointer free, moving the mouse to it does not turn the view.
        if ((lookSettleFrames > 0 || PointerCapture.FreeCount > 0) && !zInput.isTouch && !zInput.isAI) return zInput.axes.GetValueOrDefault(name);
        return v;
    }

    /// <summary>
    /// Asks for (or gives up) the captured pointer for the local human; an open window still keeps it
    /// free. The look settles whenever the capture actually changes.
    /// </summary>
    void SetCursorLock(bool locked)
    {
        PointerCapture.Requested = locked;
        if (PointerCapture.IsCaptured == pointerCaptured) return;
        pointerCaptured = PointerCapture.IsCaptured;
        lookSettleFrames = LookSettleFrames;
    }

    bool pointerCaptured;

    /// <summary>Wraps an angle once into (-360, 360) and clamps it to the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    void AimAngles()
    {
        var fwd = animatorObj.Forward;
        float angle = MathUtil.Angle(lookFwdXZ, fwd);
        HorAimAngle = Vector3.Dot(lookFwdXZ, animatorObj.Right) < 0f ? -angle : angle;
        VerAimAngle = MathF.Asin(Math.Clamp(lookFwd.Y, -1f, 1f)) * 57.29578f;
    }

    void RemoteEasing()
    {
        if (!streamReceived) return;
        // The last millimetre snaps, so a copy that stands still is exactly where its owner is.
        var p = Vector3.Lerp(animatorObj.Position, syncData.pos, 0.1f);
        animatorObj.Position = Vector3.DistanceSquared(p, syncData.pos) < 1e-6f ? syncData.pos : p;
        var q = Quaternion.Normalize(Quaternion.Lerp(animatorObj.Rotation, syncData.qu, 0.1f));
        animatorObj.Rotation = MathF.Abs(Quaternion.Dot(q, syncData.qu)) > 0.9999999f ? syncData.qu : q;
    }

    /// <summary>Direction of the input relative to forward, in degrees, in (-180, 180].</summary>
    public static float StartAngle(Vector3 plane)
    {
        if (plane.LengthSquared() < 1e-12f) return 0f;
        float a = MathF.Atan2(plane.X, plane.Z) * Mathf.Rad2Deg;
        return a <= -180f ? a + 360f : a;
    }

    // --- the two movement paths ---

    void ThirdPersonPath()
    {
        float dt = Clock.DeltaTime;
        if (IsMine)
        {
            LookAndMoveInput();
            AimAngles();
        }
        else RemoteEasing();

        if (anim != null)
        {
            anim.SetFloat("HorAimAngle", HorAimAngle, 0.15f, dt);
            anim.SetFloat("HorAimAngleFake", HorAimAngle, 0.15f, dt);
            anim.SetFloat("VerAimAngle", VerAimAngle, 0.05f, dt);
        }

        gimbalPivot.Position = animatorObj.Position + Vector3.UnitY * PivotHeight;
        gimbalPivot.LocalRotation = xyQuaternion;

        if (!isBusy) inputMagnitude = inputPlane.Length();
        moveStartAngle = StartAngle(inputPlane);
        if (anim != null)
        {
            anim.SetFloat("Horizontal", aimingWalkGain * horizontal, 0.15f, dt);
            anim.SetFloat("Vertical", aimingWalkGain * vertical, 0.15f, dt);
            anim.SetFloat("InputAngle", moveStartAngle, 0.15f, dt);
            anim.SetFloat("InputMagnitude", inputMagnitude);
            anim.SetFloat("WalkStartAngle", moveStartAngle);
        }

        // The body keeps to the camera's heading, standing or moving: the gun stays in front of the
        // crosshair and the walk goes where the camera looks.
        if (IsMine && !isBusy) TurnBodyToward(cameraHolder.Forward, inputMagnitude < 0.5f ? TpsTurnRate : TpsMovingTurnRate, dt);
        if (inputMagnitude < 0.5f) anim?.SetBool("IsStopRU", true);
        else
        {
            anim?.SetBool("IsStopRU", false);
            anim?.SetFloat("WalkStopAngle", moveStartAngle);
        }

        Sprint();
        GrenadeButton();
        GroundCheck();
        if (IsLocalHuman) AimingEffects(sideView: false);
    }

    void SidePath()
    {
        float dt = Clock.DeltaTime;
        float z = animatorObj.LocalPosition.Z;
        if (IsMine)
        {
            LookAndMoveInput();
            if (zInput.isAI) HorAimAngle = VerAimAngle = 0f;
            else AimAngles();
        }
        else RemoteEasing();

        // Round a low obstacle in the lane instead of pushing into it; else back toward the lane.
        float c = IsLocalHuman && Detour(z, horizontal) is float around ? around : LaneCorrection(z, horizontal);
        if (z > 3f) vertical = Math.Clamp(vertical, -1f, 0f);
        else if (z < -3f) vertical = Math.Clamp(vertical, 0f, 1f);
        inputPlane = MathUtil.NormalizedOrZero(new Vector3(inputPlane.X, 0f, z > 3f || z < -3f ? vertical : inputPlane.Z));

        if (anim != null)
        {
            anim.SetFloat("HorAimAngle", HorAimAngle, 0.15f, dt);
            // The upper body's aim blend turns toward the cursor in the side view too.
            anim.SetFloat("HorAimAngleFake", HorAimAngle, 0.15f, dt);
            anim.SetFloat("VerAimAngle", VerAimAngle, 0.05f, dt);
        }
        gimbalPivot.Position = animatorObj.Position + Vector3.UnitY * PivotHeight;

        if (!isBusy) inputMagnitude = inputPlane.Length();
        if (IsLocalHuman)
        {
            // The body faces the side of the lane the cursor is on; a sprint (no shooting) runs head first.
            if (Sprinting && MathF.Abs(horizontal) > 0.1f) sideFacing = horizontal > 0f ? 1 : -1;
            if (!isBusy) TurnBodyToward(SideHeading, SideTurnRate, dt);
        }
        else if (IsMine && inputMagnitude > 0.1f && lookForwardVector.LengthSquared() > 1e-6f)
            animatorObj.Rotation = Quaternion.Slerp(animatorObj.Rotation, MathUtil.LookRotation(Vector3.Normalize(lookForwardVector)), inputMagnitude * 0.1f);

        // The input runs along the lane (x) and into its depth (y); the animator wants it in the body's frame.
        var lane = lookRightVector * (aimingWalkGain * horizontal) + lookForwardVector * (c + aimingWalkGain * vertical);
        var local = BodyLocal(lane);
        var plane = BodyLocal(lookRightVector * inputPlane.X + lookForwardVector * inputPlane.Z);
        moveStartAngle = StartAngle(new Vector3(plane.X, 0f, plane.Y));
        if (anim != null)
        {
            anim.SetFloat("Horizontal", local.X, 0.15f, dt);
            anim.SetFloat("Vertical", local.Y, 0.15f, dt);
            anim.SetFloat("InputAngle", moveStartAngle, 0.15f, dt);
            anim.SetFloat("InputMagnitude", inputMagnitude);
        }

        if (inputMagnitude < 0.5f) anim?.SetBool("IsStopRU", true);
        else
        {
            anim?.SetBool("IsStopRU", false);
            anim?.SetFloat("WalkStopAngle", moveStartAngle);
            anim?.SetFloat("WalkStartAngle", moveStartAngle);
        }

        Sprint();
        GrenadeButton();
        GroundCheck();
        if (IsLocalHuman) AimingEffects(sideView: true);
    }

    /// <summary>The lane correction the side path adds to the animator's "Vertical" (exposed for checks).</summary>
    public static float LaneCorrection(float depth, float horizontalInput)
    {
        if (MathF.Abs(horizontalInput) < 0.2f) return 0f;
        float pull = Math.Clamp(-depth, -1f, 1f);
        return (MathF.Abs(pull) < 0.5f ? 0f : pull) * MathF.Abs(horizontalInput);
    }

    // --- the character stream ---

    static bool IsRotation(Quaternion q) => float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 1e-6f;

    public void OnSerialize(NetStream stream, bool isWriting)
    {
        if (!isReady) return;
        if (isWriting)
        {
            syncData.pos = animatorObj.Position;
            syncData.qu = animatorObj.Rotation;
            syncData.campos = cameraHolder.Position;
            syncData.camqu = cameraHolder.Rotation;
            stream.Write(syncData.pos);
            stream.Write(syncData.qu);
            stream.Write(syncData.campos);
            stream.Write(syncData.camqu);
            stream.Write(inputMagnitude);
            stream.Write(HorAimAngle);
            stream.Write(VerAimAngle);
            stream.Write(horizontal);
            stream.Write(vertical);
            stream.Write(inputPlane);
            stream.Write(xyQuaternion);
            stream.Write(moveStartAngle);
            stream.Write(syncData.sprintDown);
            stream.Write(syncData.sprintUp);
            syncData.sprintDown = false;
            syncData.sprintUp = false;
        }
        else
        {
            // Read everything first: a short packet changes nothing.
            var pos = stream.ReadVector3();
            var qu = stream.ReadQuaternion();
            var campos = stream.ReadVector3();
            var camqu = stream.ReadQuaternion();
            float magnitude = stream.ReadFloat(), horAim = stream.ReadFloat(), verAim = stream.ReadFloat();
            float h = stream.ReadFloat(), v = stream.ReadFloat();
            var plane = stream.ReadVector3();
            var look = stream.ReadQuaternion();
            float startAngle = stream.ReadFloat();
            bool down = stream.ReadBool(), up = stream.ReadBool();
            if (stream.Underflow) return;
            if (!(float.IsFinite(magnitude) && float.IsFinite(horAim) && float.IsFinite(verAim) && float.IsFinite(h) && float.IsFinite(v) &&
                  float.IsFinite(startAngle) && MathUtil.IsFinite(plane) && IsRotation(qu) && IsRotation(camqu) && IsRotation(look)))
            {
                NetGuard.Drop("character stream", stream.SenderActor, "bad numbers", view?.ViewId ?? 0);
                return;
            }
            if (!LevelBounds.Contains(pos) || !LevelBounds.Contains(campos))
            {
                NetGuard.Drop("character stream", stream.SenderActor, $"position {pos} (camera {campos}) is outside the level", view?.ViewId ?? 0);
                return;
            }
            (syncData.pos, syncData.qu, syncData.campos, syncData.camqu) = (pos, qu, campos, camqu);
            (inputMagnitude, HorAimAngle, VerAimAngle, horizontal, vertical) = (magnitude, horAim, verAim, h, v);
            (inputPlane, xyQuaternion, moveStartAngle) = (plane, look, startAngle);
            // Edges add up until the copy has acted on them.
            syncData.sprintDown |= down;
            syncData.sprintUp |= up;
            streamReceived = true;
            cameraHolder.SetPositionAndRotation(syncData.campos, syncData.camqu);
        }
    }
}
