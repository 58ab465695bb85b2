using Engine;

namespace Client.Tests.UI;

public class LocalLizeTests : UiTest
{
    /// <summary>
    /// Holds the hard cases: a repeated key, a row with one language, an empty line, mixed line
    /// ends, spaces around a value, and the escapes. In the values "|" stands for a comma,
    /// backslash-n for a line break and "#APPName" for the application name.
    /// </summary>
    const string Table = "k,中文,English,ไทย\r\nk2,只有中文\r\n\r\nesc, a|b ,one\\ntwo,#APPName\nk,新,New,ใหม่\n";

    [Fact]
    public void Rows_split_at_commas_and_a_later_key_wins()
    {
        var data = CsvReader.Read(Table, new Dictionary<string, string[]>());
        // The key stays at index 0, so the languages follow from index 1: Chinese, English, Thai.
        Assert.Equal(new[] { "k", "新", "New", "ใหม่" }, data["k"]);
        Assert.Equal(new[] { "k2", "只有中文" }, data["k2"]);
        // Five lines give three entries, as the empty one is skipped and the second "k" replaces
        // the first.
        Assert.Equal(3, data.Count);
    }

    [Theory]
    [InlineData(Language.Chinese, "k", "新")]
    [InlineData(Language.English, "k", "New")]
    [InlineData(Language.Tailand, "k", "ใหม่")]
    [InlineData(Language.Chinese, "k2", "只有中文")]
    [InlineData(Language.English, "k2", "")]
    [InlineData(Language.Chinese, "esc", "a,b")]
    [InlineData(Language.English, "esc", "one\ntwo")]
    [InlineData(Language.Tailand, "esc", "TAVO")]
    public void Texts_are_read_in_the_current_language_with_escapes(Language language, string key, string expected)
    {
        LocalLize.Init(Table);
        LocalLize.currentLanguage = language;
        Assert.Equal(expected, LocalLize.Text(key));
        // Applies to the English "k2" row, whose line ends before the English column.
        if (expected.Length == 0) Assert.Contains("Language key [k2] data error!", Errors);
    }

    [Fact]
    public void Missing_and_null_keys_read_empty_with_one_line()
    {
        LocalLize.Init(Table);
        Assert.Equal("", LocalLize.Text("nope"));
        Assert.Equal("", LocalLize.Text(null!));
        Assert.Contains("Language key [nope] not found!", Errors);
        // A null key is reported like an empty one, with nothing between the brackets.
        Assert.Contains("Language key [] not found!", Errors);
    }

    [Fact]
    public void A_first_start_is_thai_and_a_change_is_stored_and_announced()
    {
        LocalLize.Init(Table);
        Assert.Equal(Language.Tailand, LocalLize.currentLanguage);
        Assert.Equal("th", RPC.Languages.Language);
        var calls = new List<string>();
        LocalLize.onLanguageChanged += () => calls.Add("a:" + RPC.Languages.Language);
        LocalLize.onLanguageChanged += () => calls.Add("b");
        var logged = Logged().Length;
        LocalLize.SetLanguage(Language.Tailand);
        Assert.Empty(calls);
        Assert.Equal(logged, Logged().Length);
        Assert.False(Preferences.HasKey("Language"));
        LocalLize.SetLanguage(Language.English);
        Assert.Equal(new[] { "a:th", "b" }, calls);
        Assert.Equal("en", RPC.Languages.Language);
        Assert.Equal(2, Setting.GetInt("Language", 0));
    }

    [Fact]
    public void A_language_out_of_range_is_refused_and_not_stored()
    {
        LocalLize.Init(Table);
        // C# lets a cast put any number into an enum, so the range has to be checked at run time.
        LocalLize.SetLanguage((Language)7);
        LocalLize.SetLanguage((Language)(-1));
        Assert.Equal(Language.Tailand, LocalLize.currentLanguage);
        Assert.False(Preferences.HasKey("Language"));
        // A bad number stored by an older build falls back to Thai at start-up.
        Setting.SetInt("Language", 9);
        // Init reads the stored language again, which brings the bad 9 into play.
        LocalLize.Init("");
        Assert.Equal(Language.Tailand, LocalLize.currentLanguage);
    }

    [Fact]
    public void A_missing_table_logs_one_line_and_leaves_the_table_empty()
    {
        LocalLize.Init(null!);
        Assert.Empty(LocalLize.languageText);
        // Exactly one error may mention the table; the lookup below still returns an empty text.
        Assert.Single(Errors, e => e.Contains("table"));
        Assert.Equal("", LocalLize.Text("main_net_err"));
    }

    [Fact]
    public void Language_components_follow_changes()
    {
        // Has to come before the scene, because the label picks its text by the current language
        // when it is created.
        LocalLize.Init(Table);
        var go = Scene("""
            { "name": "Hint", "components": [ { "type": "RectTransform" }, { "type": "Text", "fields": { "text": "editor" } },
              { "type": "LanguageText", "fields": { "ch": "中文", "en": "English", "tai": "" } } ] }
            """);
        var text = go.GetComponent<Engine.UI.Text>()!;
        // Thai is empty: the label keeps its text.
        Assert.Equal("editor", text.text);
        LocalLize.SetLanguage(Language.English);
        Assert.Equal("English", text.text);
        Engine.Object.DestroyImmediate(go);
        LocalLize.SetLanguage(Language.Chinese);
        // The label was the sole subscriber. A delegate without handlers is null, so this shows
        // that destroying it removed its handler.
        Assert.Null(LocalLize.onLanguageChanged);
    }

    [Fact]
    public void A_language_image_keeps_its_sprite_until_the_first_change_and_then_fits_it()
    {
        LocalLize.Init(Table);
        // The function has the same name as the type, so the type is written with its namespace
        // inside.
        static Sprite Sprite(int w) => Engine.Sprite.Create(new Texture2D(w, 10), new Rect(0, 0, w, 10), Vector2.zero);
        var go = new GameObject("Flag", typeof(RectTransform));
        var image = go.AddComponent<Engine.UI.Image>();
        var first = Sprite(5);
        image.sprite = first;
        var flag = go.AddComponent<LanguageImage>();
        flag.en = Sprite(40);
        // Adding the component alone changes nothing; the sprite is swapped at the next language
        // change.
        Assert.Same(first, image.sprite);
        LocalLize.SetLanguage(Language.English);
        Assert.Same(flag.en, image.sprite);
        Assert.Equal(new Vector2(40, 10), image.rectTransform.sizeDelta);
        // No Chinese sprite: the image keeps the English one and is fitted again.
        image.rectTransform.sizeDelta = Vector2.zero;
        LocalLize.SetLanguage(Language.Chinese);
        Assert.Same(flag.en, image.sprite);
        // The size was set to zero above, so 40 by 10 proves a new fit although the sprite stayed
        // the same.
        Assert.Equal(new Vector2(40, 10), image.rectTransform.sizeDelta);
    }
}
