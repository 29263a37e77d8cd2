/*
 * Reads, flips and stores settings in the current world's SettingsStore, fetched anew on each use,
 * so nothing is cached here. Each toggle reads the old value with the same default as its getter,
 * then writes the opposite. The full-screen and frame-rate toggles also change the running game;
 * the joystick calls only store the choice.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

// Settings the game defines and the scripts' own float settings. The three fixed keys are written only
// as 0 or 1 and saved at once; script floats reach storage with the store's next save.
public static partial class Util
{
    private static SettingsStore Store => World.Current.Settings;

    [LuaMember]
    public static bool IsFullScreen() => Store.GetInt(SettingsKeys.IsFullScreen, SettingsKeys.IsFullScreenDefault) == 1;

    [LuaMember]
    public static bool IsHighFrameRate() => Store.GetInt(SettingsKeys.IsHighFrameRate, SettingsKeys.IsHighFrameRateDefault) == 1;

    [LuaMember]
    public static bool IsUsingJoyStick() => Store.GetInt(SettingsKeys.UseJoyStick, SettingsKeys.UseJoyStickDefault) == 1;

    [LuaMember]
    public static void ToggleFullScreen()
    {
        int old = Store.GetInt(SettingsKeys.IsFullScreen, SettingsKeys.IsFullScreenDefault);
        // Only 1 counts as on, as in IsFullScreen: 1 gives false, 0 or any other number true.
        bool full = old != 1;
        var screen = World.Current.Screen;
        screen.FullScreen = full;
        // Leaving full screen changes just the flag and requests no resolution.
        if (full)
            screen.SetResolution(screen.DisplayWidth, screen.DisplayHeight, true);
        Store.SetInt(SettingsKeys.IsFullScreen, full ? 1 : 0);
        Store.Save();
    }

    [LuaMember]
    public static void ToggleHighFrameRate()
    {
        int old = Store.GetInt(SettingsKeys.IsHighFrameRate, SettingsKeys.IsHighFrameRateDefault);
        Store.SetInt(SettingsKeys.IsHighFrameRate, old != 1 ? 1 : 0);
        Store.Save();
        // Here old is the value before the flip: 1 has just been stored as 0, hence 30.
        World.Current.App.TargetFrameRate = old == 1 ? 30 : 60;
    }

    [LuaMember]
    public static void ToggleMobileInputMode()
    {
        int old = Store.GetInt(SettingsKeys.UseJoyStick, SettingsKeys.UseJoyStickDefault);
        Store.SetInt(SettingsKeys.UseJoyStick, old != 1 ? 1 : 0);
        Store.Save();
    }

    [LuaMember]
    public static void SetMobileInputMode(bool useJoyStick)
    {
        Store.SetInt(SettingsKeys.UseJoyStick, useJoyStick ? 1 : 0);
        Store.Save();
    }

    [LuaMember]
    public static bool PlayerPrefHasKey(string key) => Store.HasKey(Key(key, nameof(PlayerPrefHasKey)));

    [LuaMember]
    public static void PlayerPrefSetFloat(string key, float value) => Store.SetFloat(Key(key, nameof(PlayerPrefSetFloat)), value);

    /// <summary>
    /// A missing key reads as 0, so only PlayerPrefHasKey tells it from a stored 0.
    /// </summary>
    [LuaMember]
    public static float PlayerPrefGetFloat(string key) => Store.GetFloat(Key(key, nameof(PlayerPrefGetFloat)), 0f);

    /// <summary>
    /// Rejects a nil key with an error naming the script function, such as "Util.PlayerPrefHasKey".
    /// </summary>
    private static string Key(string key, string function) => LuaArguments.NotNil(key, 1, "string", "Util." + function);
}
