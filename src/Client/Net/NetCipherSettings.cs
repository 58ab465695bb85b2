using System.Globalization;

/// <summary>
/// The two substitution tables of the game-server cipher. They are shared with the server, so they
/// are a setting: the program carries defaults, and configuration may replace them with
/// <see cref="Load"/> before the first connection.
/// </summary>
public static class NetCipherSettings
{
    /// <summary>Configuration key under which replacement tables are given.</summary>
    public const string ConfigKey = "NetCipherTables";

    const string DefaultSend =
        "8F71F30BDD3DB2A7B7D2F164CC402EA219003AFA9C461FD135C3BB2480C530E3" +
        "AB0DB99D08F9075E2354EED32DF614E9137A1A207C36DA44AC894F47321209AA" +
        "E2AF85DBC2BC6C66C4EDA588590FA9E6CF3BA395FB11C0D95C96C838B57F7398" +
        "BE570E56F84E70049AAD4A2CF5922179CE77509B6A16FE833E7BCDA41569B394" +
        "AE6FC6F2EFC1D71E22BF8A254126E452932BA85B2955F791816D8E616E482ACB" +
        "F45168F04D4C4B9F84E0537634A0FF0C0A5DE81C1B5FE5E75AA1A68B3C43D428" +
        "496B58FD1065CA3F0306B86318B4C778C9397DFCDFECD8D6DCBD67272F8CEA7E" +
        "829902B60190628D7274E1B075429E97DE17D01DEBD53305BA8731376045B186";

    const string DefaultReceive =
        "EEC7D989554EC2F5C5939973149BD4BEC918564465B61FCB581B766A35FA8E5A" +
        "4CE1F33CFCDD926BE7E2194DA179271710EAAD7C386008C646B5120EA80BB48D" +
        "3ABA2FB3F0A3024BF7E03768B9596C7B970FA743CEE32E9D32D148076436E8A5" +
        "B1241120048F5166C03BC4EBD2FFD0B7A61588A4DC1670C88A21E97E572B41D6" +
        "5C34A08C33B285DB230ACF06A980F2F181135B62AB1DD84FF4E51C8B057FEF5D" +
        "DF456772830D03529EE4BB90696D96B8785E39F691ED092D4925CD8728301E77" +
        "FDCC95C1EC0C6F2622FEC38471747A612AD51A75BFE6DA4A3182FB53AF3F9CDE" +
        "6ED300A27D5F29BC4094BD9A3DD72CCA47B0AAAEF89F8601F9AC5442633E5098";

    internal sealed record Tables(byte[] Send, byte[] Receive);

    // Both tables change together, so a frame never meets one old and one new table.
    static volatile Tables s_current = Parse(DefaultSend + DefaultReceive);

    internal static Tables Current => s_current;

    /// <summary>The send table: client plaintext byte to cipher byte (before the key is mixed in).</summary>
    public static byte[] SendTable => (byte[])s_current.Send.Clone();

    /// <summary>The receive table: cipher byte from the server to plaintext byte.</summary>
    public static byte[] ReceiveTable => (byte[])s_current.Receive.Clone();

    /// <summary>
    /// Replaces both tables from a configuration value: 1,024 hexadecimal digits, the send table
    /// then the receive table, each a permutation of 0-255. Null or empty restores the defaults.
    /// A malformed value fails with <see cref="FormatException"/> and changes nothing.
    /// </summary>
    public static void Load(string? value)
    {
        s_current = Parse(string.IsNullOrWhiteSpace(value) ? DefaultSend + DefaultReceive : value.Trim());
    }

    /// <summary>The inverse permutation: what the server uses to undo a table.</summary>
    public static byte[] Invert(ReadOnlySpan<byte> table)
    {
        if (table.Length != 256)
            throw new ArgumentException("a substitution table has 256 entries", nameof(table));
        var inverse = new byte[256];
        for (var i = 0; i < 256; i++)
            inverse[table[i]] = (byte)i;
        return inverse;
    }

    static Tables Parse(string hex)
    {
        if (hex.Length != 1024)
            throw new FormatException($"{ConfigKey} must be 1024 hexadecimal digits");
        var bytes = new byte[512];
        for (var i = 0; i < 512; i++)
        {
            if (!byte.TryParse(hex.AsSpan(2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
                throw new FormatException($"{ConfigKey} must be 1024 hexadecimal digits");
        }
        var send = bytes[..256];
        var receive = bytes[256..];
        if (!IsPermutation(send) || !IsPermutation(receive))
            throw new FormatException($"each table of {ConfigKey} must hold every byte value once");
        return new Tables(send, receive);
    }

    static bool IsPermutation(byte[] table)
    {
        Span<bool> seen = stackalloc bool[256];
        foreach (var b in table)
        {
            if (seen[b])
                return false;
            seen[b] = true;
        }
        return true;
    }
}
