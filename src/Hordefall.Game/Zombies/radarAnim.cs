using System.Collections;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Zombies;

/// <summary>
/// The radar's small animated sprite: it shows its frames in a loop, one every 0.05 s, and turns by
/// 2 degrees about the screen normal every frame.
/// </summary>
#pragma warning disable CA1707, IDE1006 // the radar keeps the names the HUD's scene data uses
public sealed class radarAnim : Component
#pragma warning restore CA1707, IDE1006
{
    public Image? img;
    public List<Texture> sprites = new();
    public int frameNum;
    public int minframeNumber;
    public int maxFrameNumber = 3;

    static readonly Wait FrameWait = Wait.Seconds(0.05f);

    protected override void Start()
    {
        img ??= GetComponent<Image>();
        StartRoutine(Frames());
    }

    IEnumerator Frames()
    {
        while (true)
        {
            yield return FrameWait;
            if (img != null && sprites.Count > 0) img.Texture = sprites[Math.Clamp(frameNum, 0, sprites.Count - 1)];
            if (frameNum < maxFrameNumber) frameNum++;
            else frameNum = minframeNumber;
        }
    }

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalRotation = MathUtil.Euler(e.X, e.Y, e.Z + 2f);
    }
}
