using Engine;
using Engine.UI;

/// <summary>Shows the editor-set sprite of the current language; it keeps its first sprite until the first language change.</summary>
public class LanguageImage : Behaviour
{
    public Sprite? ch;
    public Sprite? en;
    public Sprite? tai;

    Image? image;

    protected override void Awake()
    {
        LocalLize.onLanguageChanged += ChangeLanguage;
        image = GetComponent<Image>();
    }

    protected override void OnDestroy() => LocalLize.onLanguageChanged -= ChangeLanguage;

    void ChangeLanguage() => Refresh();

    void Refresh()
    {
        if (image is null) return;
        var taken = LocalLize.currentLanguage switch
        {
            Language.Tailand => tai,
            Language.English => en,
            Language.Chinese => ch,
            _ => null,
        };
        if (taken != null) image.sprite = taken;
        image.SetNativeSize();
    }
}
