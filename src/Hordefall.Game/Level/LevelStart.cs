using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;

namespace Hordefall.Game.Level;

/// <summary>Marks the blinking component of a sector button, which the level start switches on for unlocked sectors.</summary>
public interface ISectorBlink;

/// <summary>
/// One map panel of the level choice: shows which sectors are passed, unlocked or locked, and when a
/// sector button is pressed records the level, shows the loading screen and loads the map (offline at
/// once, online after creating a room for it).
/// </summary>
public sealed class LevelStart : Component, INetCallbacks
{
    /// <summary>The game version rooms are matched by.</summary>
    public const string GameVersion = "1.5";

    /// <summary>Name of the blinking component on unlocked sector buttons (the front end's).</summary>
    public const string BlinkComponentName = "logoAnim";

    public string mapName = "";

    /// <summary>Shown when a sector is chosen; has a child "Progress" with a text.</summary>
    public SceneObject? loadingScreen;

    /// <summary>One button per sector, in sector order.</summary>
    public List<Button> mapsButtons = new();

    /// <summary>How many sectors not yet passed are unlocked.</summary>
    public int maxNext = 1;

    public Color passedColor = Color.White;
    public Color currentColor = Color.White;

    /// <summary>The map's per-sector results, parsed from the store.</summary>
    public List<int> locResult = new();

    /// <summary>The sector chosen last.</summary>
    public int locationNum;

    /// <summary>The offline scene load in progress.</summary>
    public SceneLoadOperation? asyncOperation;

    /// <summary>The loading screen's "Progress" text, found when the offline load starts.</summary>
    public Text? progressText;

    /// <summary>The custom properties of the room created last.</summary>
    public Dictionary<string, object?>? roomProps;

    bool buttonsSet;

    // A menu holds one panel per map and every panel hears the network's notifications: only the
    // panel whose sector was chosen answers them.
    bool connecting, creatingRoom;

    string ResultKey => "result_" + mapName;

    protected override void OnEnable()
    {
        if (buttonsSet) return;
        buttonsSet = true;
        SetupButtons();
    }

    /// <summary>Reads the map's result record (creating it when missing) and sets each sector button.</summary>
    public void SetupButtons()
    {
        int count = mapsButtons.Count;
        var record = Prefs.GetString(ResultKey, "");
        if (record.Length == 0)
        {
            record = string.Join(";", Enumerable.Repeat("0", count));
            Prefs.SetString(ResultKey, record);
        }
        var parts = record.Split(';');
        locResult = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            int v = 0;
            if (i < parts.Length && !int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v))
            {
                Log.Warning($"LevelStart: entry {i} of \"{ResultKey}\" (\"{parts[i]}\") is not a number; counting it as not passed");
                v = 0;
            }
            locResult.Add(v);
        }
        if (parts.Length < count)
        {
            // The map gained sectors since the record was written: the new ones start not passed.
            Prefs.SetString(ResultKey, string.Join(";", parts.Concat(Enumerable.Repeat("0", count - parts.Length))));
        }

        for (int i = 0; i < count; i++)
        {
            var button = mapsButtons[i];
            if (button == null) continue;
            if (locResult[i] >= 1)
            {
                button.Interactable = true;
                button.NormalColor = passedColor;
                SetBlink(button, false);
            }
            else if (maxNext > 0)
            {
                button.Interactable = true;
                button.NormalColor = currentColor;
                SetBlink(button, true);
                maxNext--;
            }
            else
            {
                button.Interactable = false;
                SetBlink(button, false);
            }
        }
        if (MainMenu.godMode)
            foreach (var b in mapsButtons) if (b != null) b.Interactable = true;
    }

    static void SetBlink(Button button, bool on)
    {
        foreach (var c in button.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is ISectorBlink || c.GetType().Name == BlinkComponentName) c.Enabled = on;
    }

    /// <summary>Sector button <paramref name="num"/> was pressed.</summary>
    public void StartLocation(int num)
    {
        Prefs.SetString("locationName", mapName);
        Prefs.SetInt("locationNum", num);
        locationNum = num;
        loadingScreen?.SetActive(true);
        Invoke(OrvaneLoadLevel, 0.5f);
    }

    /// <summary>Loads the level already chosen, half a second later (a scene binding's entry point).</summary>
    public void StartLevelAfterAds()
    {
        Log.Info("StartAfterAds");
        Invoke(OrvaneLoadLevel, 0.5f);
    }

    /// <summary>Back to the menu through the network's level load (a scene binding's entry point).</summary>
    public void ShowADafterDeath() => Network.LoadLevel("mainmenu_mob");

    public void OrvaneLoadLevel()
    {
        if (Network.OfflineMode)
        {
            var progress = loadingScreen?.Transform.Find("Progress") ?? loadingScreen?.Transform.FindDeep("Progress");
            progressText = progress?.SceneObject.GetComponent<Text>();
            asyncOperation = Network.LoadLevelAsync(mapName);
        }
        else OrvaneConnect();
    }

    public void OrvaneConnect()
    {
        connecting = true;
        if (Network.IsConnected) OnConnectedToMaster();
        else Network.ConnectUsingSettings(GameVersion);
    }

    int shownPercent = -1;

    protected override void Update()
    {
        if (asyncOperation == null || progressText == null) return;
        int percent = Percent(asyncOperation.Progress);
        if (percent == shownPercent && progressText.Content.Length > 0) return;
        shownPercent = percent;
        progressText.Content = ProgressText(asyncOperation.Progress);
    }

    static int Percent(float progress) => (int)(Math.Clamp(progress / 0.9f, 0f, 1f) * 100f);

    /// <summary>The loading percentage: 100% once the load progress reaches 0.9.</summary>
    public static string ProgressText(float progress) => Percent(progress).ToString(CultureInfo.InvariantCulture) + "%";

    public void OnConnectedToMaster()
    {
        if (Network.OfflineMode || !connecting) return;
        connecting = false;
        Log.Info("Orvane connected, creating room.");
        CreateRoom();
    }

    public void CreateRoom()
    {
        roomProps = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["rate"] = 10,
            ["mapName"] = mapName,
            ["sectorID"] = locationNum,
            ["playerName"] = Frontend.PlayerName.RoomCaption(),
        };
        var options = new RoomOptions
        {
            MaxPlayers = 4,
            IsVisible = true,
            IsOpen = true,
            CustomRoomProperties = new Dictionary<string, object?>(roomProps, StringComparer.Ordinal),
            CustomRoomPropertiesForLobby = ["mapName", "sectorID", "playerName"],
        };
        if (Network.OfflineMode) return;
        creatingRoom = true;
        Network.CreateRoom(Network.DeviceId, options);
    }

    public void OnCreatedRoom()
    {
        if (!creatingRoom) return;
        creatingRoom = false;
        Network.LoadLevel(mapName);
        Log.Info("OnCreatedRoom");
    }
}
