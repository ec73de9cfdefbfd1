using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;

namespace Hordefall.Game.Player;

/// <summary>
/// Turns a camera (or its rig) by the screen's aspect ratio, so a wide screen sees more to the side:
/// ratio × 14° about its up axis, and ratio × 17° further while <see cref="isRotate"/> is set.
/// </summary>
public sealed class CameraCorrection : Component
{
    public float ratio = 1f;
    public Quaternion defRotation = Quaternion.Identity;
    public Vector3 eulerRotated;
    /// <summary>Set from outside (scene data or animation): ease to the alternative turn.</summary>
    public bool isRotate;

    protected override void Start()
    {
        float w = Screen.Width, h = Math.Max(1, Screen.Height);
        ratio = w / h;
        Log.Info("Ratio: " + ratio.ToString(CultureInfo.InvariantCulture));
        if (ratio < 1f) ratio = h / Math.Max(1f, w);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Transform.Up, ratio * 14f * Mathf.Deg2Rad) * Transform.Rotation;
        defRotation = Transform.Rotation;
        var e = MathUtil.ToEuler(defRotation);
        eulerRotated = new Vector3(e.X, e.Y - ratio * 17f, e.Z);
    }

    protected override void Update()
    {
        var target = isRotate ? MathUtil.Euler(eulerRotated.X, eulerRotated.Y, eulerRotated.Z) : defRotation;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(7f * Clock.DeltaTime, 0f, 1f));
    }
}
