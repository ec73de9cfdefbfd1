/*
 * Connects the settings window's controls to the display and sound settings. Awake attaches the
 * handlers once, and OnEnable calls Refresh so the controls show the current values whenever the
 * window appears. The steppers apply their new value at once and then rewrite their own caption;
 * any control may be left unassigned.
 */
using Corvel;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;
using Screen = Hordefall.Engine.Input.Screen;

namespace Hordefall.Game.Frontend;

/// <summary>The settings window's desktop rows: window size and frame cap steppers, borderless, vertical sync, the two volumes.</summary>
public sealed class DesktopSettings : Component
{
    public Button? sizePrev, sizeNext, capPrev, capNext;
    public Text? sizeText, capText;
    public Toggle? borderless, vsync;
    public Slider? musicVolume, soundVolume;

    protected override void Awake()
    {
        sizePrev?.OnClick.AddListener(() => StepSize(-1));
        sizeNext?.OnClick.AddListener(() => StepSize(1));
        capPrev?.OnClick.AddListener(() => StepCap(-1));
        capNext?.OnClick.AddListener(() => StepCap(1));
        borderless?.OnValueChanged.AddListener(DisplaySettings.SetBorderless);
        vsync?.OnValueChanged.AddListener(DisplaySettings.SetVSync);
        // The slider gives a float but the volume is stored whole; a half rounds to the even
        // neighbour, so 2.5 becomes 2.
        musicVolume?.OnValueChanged.AddListener(v => SoundManager.SetMusicVolume((int)MathF.Round(v)));
        soundVolume?.OnValueChanged.AddListener(v => SoundManager.SetSoundVolume((int)MathF.Round(v)));
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Shows what is set now (without changing anything).</summary>
    public void Refresh()
    {
        // Setting the values without notifying keeps the handlers from Awake from applying them
        // again.
        borderless?.SetIsOnWithoutNotify(DisplaySettings.Borderless);
        vsync?.SetIsOnWithoutNotify(DisplaySettings.VSync);
        musicVolume?.SetValueWithoutNotify(SoundManager.GetMusicVolume());
        soundVolume?.SetValueWithoutNotify(SoundManager.GetSoundVolume());
        if (sizeText != null) sizeText.Content = DisplaySettings.SizeCaption((Screen.Width, Screen.Height));
        if (capText != null) capText.Content = DisplaySettings.CapCaption(DisplaySettings.FrameCap);
    }

    void StepSize(int direction)
    {
        var sizes = Screen.WindowSizes();
        if (sizes.Count == 0) return;
        // From the listed size nearest to the window's size now.
        int area = Screen.Width * Screen.Height, at = 0;
        // Sizes are compared by pixel area, and on a tie the earlier entry stays.
        for (int i = 0; i < sizes.Count; i++)
            if (Math.Abs(sizes[i].Width * sizes[i].Height - area) < Math.Abs(sizes[at].Width * sizes[at].Height - area)) at = i;
        bool exact = sizes[at] == (Screen.Width, Screen.Height);
        // A window between listed sizes first snaps to the nearest one, whichever button was
        // pressed: with 1280x720 and 1920x1080 listed, 1300x740 goes to 1280x720 even on "next".
        var next = exact ? DisplaySettings.Step(sizes, at, direction) : sizes[at];
        DisplaySettings.SetWindowSize(next.Width, next.Height);
        if (sizeText != null) sizeText.Content = DisplaySettings.SizeCaption(next);
    }

    void StepCap(int direction)
    {
        var caps = DisplaySettings.FrameCaps;
        int at = Array.IndexOf(caps, DisplaySettings.FrameCap);
        // A cap missing from the list has no neighbour to step to, so either button sets 60.
        int next = at < 0 ? 60 : DisplaySettings.Step(caps, at, direction);
        DisplaySettings.SetFrameCap(next);
        if (capText != null) capText.Content = DisplaySettings.CapCaption(next);
    }
}
