using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Effects;

/// <summary>Development aid on a trigger volume: while something is inside, Space plays the effect again from the start.</summary>
public sealed class effectPlayVolume : Component
{
    public ParticleSystem? effectToPlay;
    public bool armed;

    protected override void OnTriggerEnter(Collider other) => armed = true;
    protected override void OnTriggerExit(Collider other) => armed = false;

    protected override void Update()
    {
        if (!armed || effectToPlay == null || !Input.GetKeyDown(Key.Space)) return;
        if (effectToPlay.IsPlaying) effectToPlay.Clear();
        effectToPlay.Play();
    }
}

/// <summary>Development aid: shows its effects one at a time, the next one at each press of its "Next" button.</summary>
public sealed class FX : Component
{
    public const int Entries = 6;
    public List<SceneObject?> fx = new();
    public int num;

    protected override void Start() => ShowNext(hidePrevious: false);

    protected override void OnGUI()
    {
        if (Gui.Button(new Rect(10, 10, 150, 75), "Next")) Next();
    }

    /// <summary>What the button does: the shown entry goes, the next one comes (after the sixth, the first again).</summary>
    public void Next() => ShowNext(hidePrevious: num > 0);

    void ShowNext(bool hidePrevious)
    {
        if (hidePrevious && num - 1 < fx.Count) fx[num - 1]?.SetActive(false);
        if (num >= Entries) num = 0;
        if (num < fx.Count) fx[num]?.SetActive(true);
        num++;
    }
}
