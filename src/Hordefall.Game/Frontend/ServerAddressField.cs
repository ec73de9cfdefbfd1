using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The online screen's server address: "host:port" of a dedicated room server, or empty for the one
/// the game runs itself on this machine. Click it, type (letters, digits, '.', '-', ':'), Enter or a
/// click elsewhere ends the edit; Backspace deletes. The address holds until the game quits.
/// </summary>
public sealed class ServerAddressField : Component
{
    public const int MaxLength = 64;
    public const string EmptyCaption = "(this machine)";

    public Text? text;
    public Button? button;
    public bool editing;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(() => editing = !editing);
        Show();
    }

    protected override void Update()
    {
        if (!editing) return;
        var value = NetSettings.ServerAddress ?? "";
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) editing = false;
        else if (Input.GetKeyDown(Key.Backspace) && value.Length > 0) value = value[..^1];
        else if (value.Length < MaxLength && Typed(shift) is char c) value += c;
        if (value != NetSettings.ServerAddress)
        {
            if (Network.IsConnected && !Network.InRoom) Network.Disconnect();
            NetSettings.ServerAddress = value;
        }
        Show();
    }

    static char? Typed(bool shift)
    {
        for (int d = 0; d <= 9; d++)
            if (Input.GetKeyDown(Key.Alpha0 + d)) return (char)('0' + d);
        for (int l = 0; l < 26; l++)
            if (Input.GetKeyDown(Key.A + l)) return (char)('a' + l);
        if (Input.GetKeyDown(Key.Period)) return '.';
        if (Input.GetKeyDown(Key.Minus)) return '-';
        if (Input.GetKeyDown(Key.Semicolon) && shift) return ':';
        return null;
    }

    void Show()
    {
        if (text == null) return;
        var value = NetSettings.ServerAddress ?? "";
        text.Content = (value.Length == 0 && !editing ? EmptyCaption : value) + (editing ? "_" : "");
    }
}
