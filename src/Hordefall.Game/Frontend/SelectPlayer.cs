using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The character select: steps through the class models standing in the menu, moves the camera to
/// the chosen one, shows its name and the frags it needs, and stores the choice. A class whose frags
/// are not reached cannot be played: the play button is off, and a level started any other way
/// falls back to a class that is unlocked (<see cref="PlayableModel"/>).
/// </summary>
public sealed class SelectPlayer : Component
{
    /// <summary>All-time frags each player class needs, by class index (the menu's scene data; the level's spawn checks them too).</summary>
    public static readonly int[] ClassActivation = [0, 150, 400];

    public List<SceneObject> models = new();
    public AnimatorController? idleAnimation;
    public AnimatorController? selectedAnimation;
    public Button? prevButton;
    public Button? nextButton;
    public Button? playButton;
    public List<float> cameraPositions = new();
    public float cameraMovementTime = 0.5f;
    public List<string> avatarNames = new();
    public List<int> avatarActivation = new();
    public SceneObject? AvatarData;
    public Text? AvatarNameText;
    public Text? AvatarFragsNeeded;
    public SceneObject? AvatarActive;
    public SceneObject? AvatarInactive;
    public int currentModel;
    public Vector3 lastPos, newPos;
    public float startTime, endTime;

    /// <summary>Says what the locked class still needs (desktop addition).</summary>
    public Text? lockReason;

    /// <summary>The camera the select moves (the main camera when not set).</summary>
    public Transform? cameraTransform;

    Transform? Cam => cameraTransform ?? Camera.Main?.Transform;

    protected override void Start()
    {
        currentModel = Math.Clamp(Prefs.GetInt("currentModel", 0), 0, Math.Max(0, models.Count - 1));
        prevButton?.OnClick.AddListener(SelectPrevModel);
        nextButton?.OnClick.AddListener(SelectNextModel);
        AvatarData?.SetActive(true);
        UpdateData();
        UpdateAnimation();
        UpdateCamera();
    }

    /// <summary>True when the all-time frags reach the class's threshold.</summary>
    public bool IsUnlocked(int model) =>
        model >= 0 && model < avatarActivation.Count && Prefs.GetInt("totalFrags", 0) >= avatarActivation[model];

    public bool CurrentUnlocked => IsUnlocked(currentModel);

    public void UpdateData()
    {
        Prefs.SetInt("currentModel", currentModel);
        AvatarData?.SetActive(false);
        int need = currentModel < avatarActivation.Count ? avatarActivation[currentModel] : 0;
        if (AvatarNameText != null && currentModel < avatarNames.Count) AvatarNameText.Content = avatarNames[currentModel];
        if (AvatarFragsNeeded != null) AvatarFragsNeeded.Content = need.ToString(CultureInfo.InvariantCulture);
        bool locked = !CurrentUnlocked;
        AvatarActive?.SetActive(!locked);
        AvatarInactive?.SetActive(locked);
        if (playButton != null) playButton.Interactable = !locked;
        if (lockReason != null)
        {
            int have = Prefs.GetInt("totalFrags", 0);
            lockReason.Content = locked ? $"LOCKED: needs {need} frags in all, you have {have}" : "";
        }
    }

    public void UpdateAnimation()
    {
        for (int i = 0; i < models.Count; i++)
        {
            var animator = models[i]?.GetComponentInChildren<Animator>(includeInactive: true);
            if (animator == null) continue;
            var controller = i == currentModel ? selectedAnimation : idleAnimation;
            if (controller != null && animator.Controller != controller) animator.Controller = controller;
        }
    }

    public void UpdateCamera()
    {
        var cam = Cam;
        if (cam == null) return;
        lastPos = cam.Position;
        float x = currentModel < cameraPositions.Count ? cameraPositions[currentModel] : lastPos.X;
        newPos = new Vector3(x, lastPos.Y, lastPos.Z);
        startTime = (float)Clock.Time;
        endTime = (float)Clock.Time + cameraMovementTime;
    }

    public void SelectNextModel()
    {
        if (currentModel < models.Count - 1) currentModel++;
        UpdateCamera();
        UpdateData();
        UpdateAnimation();
    }

    public void SelectPrevModel()
    {
        if (currentModel > 0) currentModel--;
        UpdateCamera();
        UpdateData();
        UpdateAnimation();
    }

    protected override void Update()
    {
        var cam = Cam;
        if (cam == null) return;
        float now = (float)Clock.Time;
        if (now < endTime)
        {
            float t = cameraMovementTime > 0f ? (now - startTime) / cameraMovementTime : 1f;
            cam.Position = Vector3.Lerp(lastPos, newPos, Math.Clamp(t, 0f, 1f));
        }
        else
        {
            if (endTime > startTime && cam.Position != newPos) cam.Position = newPos;
            if (AvatarData != null && !AvatarData.ActiveSelf) AvatarData.SetActive(true);
        }
    }

    /// <summary>
    /// The class a level gives the player: the stored one when its frags are reached, else the
    /// highest unlocked class below it (class 0 needs none).
    /// </summary>
    public static int PlayableModel(int stored)
    {
        int frags = Prefs.GetInt("totalFrags", 0);
        int model = Math.Clamp(stored, 0, ClassActivation.Length - 1);
        while (model > 0 && frags < ClassActivation[model]) model--;
        if (model != stored) Log.Warning($"Class {stored} is locked ({frags} frags); playing class {model}");
        return model;
    }
}
