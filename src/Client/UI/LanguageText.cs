/*
 * Puts one of three editor-set strings on the object's Text component, following
 * LocalLize.currentLanguage. Awake subscribes to the static language event and refreshes at once;
 * OnDestroy must unsubscribe, or the event would keep calling a destroyed object.
 */
using Engine;
using Engine.UI;

/// <summary>Shows the editor-set text of the current language on the label of its object.</summary>
public class LanguageText : Behaviour
{
    public string ch = "";
    public string en = "";
    public string tai = "";

    Text? text;

    protected override void Awake()
    {
        LocalLize.onLanguageChanged += ChangeLanguage;
        text = GetComponent<Text>();
        Refresh();
    }

    protected override void OnDestroy() => LocalLize.onLanguageChanged -= ChangeLanguage;

    void ChangeLanguage() => Refresh();

    void Refresh()
    {
        var taken = LocalLize.currentLanguage switch
        {
            Language.Tailand => tai,
            Language.English => en,
            Language.Chinese => ch,
            _ => null,
        };
        // An empty string for the language leaves the label as it was.
        if (!string.IsNullOrEmpty(taken) && text is not null) text.text = taken;
    }
}
