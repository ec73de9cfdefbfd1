using Hordefall.Engine.Store;
using Hordefall.Game.Level;

namespace Hordefall.Game.Player;

/// <summary>
/// Whether the aim pulls the trigger by itself. It is made for the touch controls (on there unless
/// switched off); with a mouse the player fires himself (off unless switched on). Each input has its
/// own stored choice, so changing it at the desk leaves the touch setting alone.
/// </summary>
public static class AutoFireSetting
{
    public const string DeskKey = StoreKeys.AutoFire;
    public const string TouchKey = StoreKeys.AutoFireTouch;

    public static string KeyFor(bool touch) => touch ? TouchKey : DeskKey;

    /// <summary>The stored choice for the input in use; the default is on for touch, off for mouse and keyboard.</summary>
    public static bool Get(bool touch) => Prefs.GetInt(KeyFor(touch), touch ? 1 : 0) > 0;

    public static void Set(bool touch, bool on) => Prefs.SetInt(KeyFor(touch), on ? 1 : 0);
}
