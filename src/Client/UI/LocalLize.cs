using Engine;

/// <summary>Localized texts by key for the current language, and the language the RPC layer translates into.</summary>
public static class LocalLize
{
    public static Language currentLanguage = Language.Chinese;

    public static Dictionary<string, string[]> languageText = new(StringComparer.Ordinal);

    public static Action? onLanguageChanged;

    const Language DefaultLanguage = Language.Tailand;

    /// <summary>Merges a table text into the table and makes the stored language current.</summary>
    public static void Init(string text)
    {
        if (text is null)
            // A missing built-in table must not stop start-up: the texts read as empty.
            Debug.LogError("Language table missing: no texts loaded");
        else
            CsvReader.Read(text, languageText);
        var stored = (Language)Setting.GetInt("Language", (int)DefaultLanguage);
        currentLanguage = IsKnown(stored) ? stored : DefaultLanguage;
        SetRPCLanguage();
    }

    public static void SetLanguage(Language language)
    {
        if (language == currentLanguage) return;
        // A number outside the table's languages would be persisted and break every later start.
        if (!IsKnown(language))
        {
            Debug.LogError("Language [" + (int)language + "] is not supported");
            return;
        }
        currentLanguage = language;
        Setting.SetInt("Language", (int)language);
        onLanguageChanged?.Invoke();
        SetRPCLanguage();
    }

    public static void SetRPCLanguage()
    {
        switch (currentLanguage)
        {
            case Language.Tailand: RPC.Languages.Language = "th"; break;
            case Language.English: RPC.Languages.Language = "en"; break;
            case Language.Chinese: RPC.Languages.Language = "cn"; break;
        }
        Debug.LogError(RPC.Languages.Language);
    }

    /// <summary>The text of the key in the current language; the empty string (and one log line) when missing.</summary>
    public static string Text(string key)
    {
        if (key is null || !languageText.TryGetValue(key, out var row))
        {
            Debug.LogError("Language key [" + key + "] not found!");
            return "";
        }
        var column = (int)currentLanguage;
        if (column >= 0 && column < row.Length) return Format(row[column]);
        Debug.LogError("Language key [" + key + "] data error!");
        return "";
    }

    static string Format(string ori) =>
        ori.Trim().Replace('|', ',').Replace("\\n", "\n").Replace("#APPName", "TAVO");

    static bool IsKnown(Language language) => language is Language.Chinese or Language.English or Language.Tailand;
}
