using System.Globalization;

/// <summary>The keys of the downloaded configuration text, for the shell and the client logic.</summary>
public static class Configer
{
    public static readonly Dictionary<string, string> mConfigData = new(StringComparer.Ordinal);

    static readonly char[] LineBreaks = ['\r', '\n'];

    /// <summary>Stores every "key = value" line; a later text overwrites the keys it holds and keeps the others.</summary>
    public static void ParseConfigFile(string text)
    {
        foreach (var line in text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            var i = line.IndexOf('=');
            if (i <= 0) continue;
            mConfigData[line[..i].Trim()] = line[(i + 1)..].Trim();
        }
    }

    public static string? GetString(string name, string? def) =>
        mConfigData.TryGetValue(name, out var value) ? value : def;

    // Configuration numbers are written the same way on every machine: never the user's culture.
    public static int GetInt(string name, int def) =>
        mConfigData.TryGetValue(name, out var value) ? int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture) : def;

    public static float GetFloat(string name, float def) =>
        mConfigData.TryGetValue(name, out var value) ? float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture) : def;
}
