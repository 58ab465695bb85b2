/*
 * Passes each call straight to the engine's Preferences store, handing the caller's default along
 * on reads, with bools sharing the integer entries.
 */
using Engine;

/// <summary>Typed access to the persisted preferences; a bool is the integer 1 or 0.</summary>
public static class Setting
{
    public static string GetString(string name, string def) =>
        Preferences.GetString(name, def);

    public static int GetInt(string name, int def) => Preferences.GetInt(name, def);

    public static float GetFloat(string name, float def) => Preferences.GetFloat(name, def);

    /// <summary>
    /// The default takes the same route as a stored value: true goes in as 1 and comes back as 1 !=
    /// 0. Any other non-zero integer also reads as true.
    /// </summary>
    public static bool GetBool(string name, bool def) => Preferences.GetInt(name, def ? 1 : 0) != 0;

    public static void SetString(string name, string val) => Preferences.SetString(name, val);

    public static void SetInt(string name, int val) => Preferences.SetInt(name, val);

    public static void SetFloat(string name, float val) => Preferences.SetFloat(name, val);

    public static void SetBool(string name, bool val) => Preferences.SetInt(name, val ? 1 : 0);
}
