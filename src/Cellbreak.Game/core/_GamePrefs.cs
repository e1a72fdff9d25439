/*
 * Keeps the key strings of the saved integers in one place, so callers never spell them. Both
 * halves of a pair must use the same key, and changing a key leaves values saved under the old one
 * unread. Numbers pass through unchecked, so range checks belong to the caller, as in
 * TimeHandler.SetTimer.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Saved progress: one getter and one setter per named integer key.</summary>
public static class _GamePrefs
{
    public static void SetLevelNumber(int v) => Prefs.SetInt("Level", v);
    public static int GetLevelNumber() => Prefs.GetInt("Level");
    /// <summary>
    /// Stored apart from "Level" under a key that does not resemble the method name. TimeHandler
    /// picks the time limit by this number and WinReward compares it with the recorded win.
    /// </summary>
    public static void SetCurrentLevelNumber(int v) => Prefs.SetInt("levelConditions", v);
    public static int GetCurrentLevelNumber() => Prefs.GetInt("levelConditions");
    public static void SetGameplay(int v) => Prefs.SetInt("gameplay", v);
    public static int GetGameplay() => Prefs.GetInt("gameplay");
    public static void SetPolicy(int v) => Prefs.SetInt("Policy", v);
    public static int GetPolicy() => Prefs.GetInt("Policy");
    public static void SetRateUs(int v) => Prefs.SetInt("Rate", v);
    public static int GetRateUs() => Prefs.GetInt("Rate");
    public static void SetVibration(int v) => Prefs.SetInt("vibration", v);
    public static int GetVibration() => Prefs.GetInt("vibration");
    public static void SetMusic(int v) => Prefs.SetInt("music", v);
    public static int GetMusic() => Prefs.GetInt("music");
    public static void SetCoins(int v) => Prefs.SetInt("Coins", v);
    public static int GetCoins() => Prefs.GetInt("Coins");
    public static void SetMode(int v) => Prefs.SetInt("Mode", v);
    public static int GetMode() => Prefs.GetInt("Mode");
    public static void SetWeapon(int v) => Prefs.SetInt("weapon", v);
    public static int GetWeapon() => Prefs.GetInt("weapon");
    public static void SetLevelCounter(int v) => Prefs.SetInt("LC", v);
    public static int GetLevelCounter() => Prefs.GetInt("LC");
}
