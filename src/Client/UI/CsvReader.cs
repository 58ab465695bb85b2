/// <summary>
/// Reads the localization table: one row per line (CR, LF or both; blank lines skipped), fields
/// split at every comma with no quoting, field 0 the key; a later row of the same key wins.
/// </summary>
public class CsvReader
{
    static readonly char[] s_lineBreaks = ['\r', '\n'];

    public static Dictionary<string, string[]> Read(string text, Dictionary<string, string[]> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (string.IsNullOrEmpty(text)) return data;
        foreach (var line in text.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            var row = line.Split(',');
            data[row[0]] = row;
        }
        return data;
    }
}
