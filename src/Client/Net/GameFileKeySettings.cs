using System.Globalization;

/// <summary>
/// The 192-byte key table of the file-server protocol. Both ends must hold the same table, so it
/// is a setting: the program carries a default, and configuration may replace it with
/// <see cref="Load"/> before the first request.
/// </summary>
public static class GameFileKeySettings
{
    /// <summary>Configuration key under which a replacement table is given.</summary>
    public const string ConfigKey = "FileServerKeys";

    public const int TableSize = 192;

    /// <summary>How many bytes of the table key one connection.</summary>
    public const int WindowSize = 64;

    const string DefaultTable =
        "F915E843EDD471B934F7F90B00286579D04753941923799CE7272084B05AF9A8" +
        "2D5FC697B11413B5AB5AE5749B8F99C884B7868769900EC3098A0CFEB09E7A08" +
        "B20365D0943E5E81F796029AD43A65EE90FE1678F88838494AB4663D57908D38" +
        "1E88B4D8D68E3ABE2CC2A1C255154CF1B6F1534B591C59D822556C4445CF5D96" +
        "3CCBFD87077B04201ECD4300C0DB1D764B4541EBC2DD725BCE36D4757BBCE662" +
        "3F224A3A0CC0E6A35200A3B6664C8723C67BA714A5CEC0CB6C5CD87425F6E2E3";

    static volatile byte[] s_current = Parse(DefaultTable);

    internal static byte[] Current => s_current;

    /// <summary>A copy of the table in force.</summary>
    public static byte[] Table => (byte[])s_current.Clone();

    /// <summary>
    /// Replaces the table from a configuration value of 384 hexadecimal digits; null or empty
    /// restores the default. A malformed value fails with <see cref="FormatException"/> and changes nothing.
    /// </summary>
    public static void Load(string? value)
    {
        s_current = Parse(string.IsNullOrWhiteSpace(value) ? DefaultTable : value.Trim());
    }

    static byte[] Parse(string hex)
    {
        if (hex.Length != TableSize * 2)
            throw new FormatException($"{ConfigKey} must be {TableSize * 2} hexadecimal digits");
        var bytes = new byte[TableSize];
        for (var i = 0; i < TableSize; i++)
        {
            if (!byte.TryParse(hex.AsSpan(2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
                throw new FormatException($"{ConfigKey} must be {TableSize * 2} hexadecimal digits");
        }
        return bytes;
    }
}
