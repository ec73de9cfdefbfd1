using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The online screen's server address: "host:port" of a dedicated room server, or empty for the one
/// the game runs itself on this machine. It is a text field (click it or press Enter on it, type,
/// Enter or a click elsewhere keeps it, Escape goes back to what it was); the address is kept in the
/// store, so the next start connects to the same server.
/// </summary>
public sealed class ServerAddressField : Component
{
    public const int MaxLength = 64;
    public const string EmptyCaption = "(this machine)";

    /// <summary>Store key of the address (string; "" for this machine).</summary>
    public const string StoreKey = Hordefall.Game.Level.StoreKeys.ServerAddress;

    public TextField? field;

    /// <summary>Raised when an edit changed the address (the room list reconnects to the new server).</summary>
    public event Action? AddressChanged;

    /// <summary>The characters a host name, an IP address (v4 or v6 in brackets) and a port are made of.</summary>
    public static bool Allowed(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '[' or ']' or '_';

    /// <summary>Takes the stored address unless one is set already (the command line's --server wins).</summary>
    public static void LoadStored()
    {
        if ((NetSettings.ServerAddress ?? "").Trim().Length > 0) return;
        var stored = Prefs.GetString(StoreKey, "").Trim();
        if (stored.Length > MaxLength || !stored.All(Allowed))
        {
            Log.Warning($"The stored server address \"{stored}\" is not an address; using this machine");
            return;
        }
        NetSettings.ServerAddress = stored;
    }

    protected override void Awake()
    {
        field ??= GetComponent<TextField>();
        if (field == null) return;
        field.MaxLength = MaxLength;
        field.CharacterFilter = Allowed;
        field.Placeholder = EmptyCaption;
        field.Value = NetSettings.ServerAddress ?? "";
        field.OnEndEdit.AddListener(Apply);
    }

    protected override void OnEnable()
    {
        if (field != null && !field.IsFocused) field.Value = NetSettings.ServerAddress ?? "";
    }

    void Apply(string text)
    {
        var address = text.Trim();
        if (address == (NetSettings.ServerAddress ?? "").Trim()) return;
        if (Network.IsConnected && !Network.InRoom) Network.Disconnect();
        NetSettings.ServerAddress = address;
        Prefs.SetString(StoreKey, address);
        Log.Info(address.Length > 0 ? $"Server address: {address}" : "Server address cleared: rooms are hosted on this machine");
        AddressChanged?.Invoke();
    }
}
