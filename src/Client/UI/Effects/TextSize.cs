/*
 * Reads the first child's text size at each update and writes it, enlarged by dis, to the image
 * found in Awake.
 */
using Engine;
using Engine.UI;

/// <summary>Sizes a background image to its child's text plus a margin.</summary>
public class TextSize : Behaviour
{
    Text? TextCom;
    Text? SelfTextCom;
    Image? ImageCom;
    RectTransform? Com;
    public Vector2 dis = new(35f, 35f);

    protected override void Awake()
    {
        TextCom = transform.GetChild(0).GetComponent<Text>();
        SelfTextCom = GetComponent<Text>();
        ImageCom = GetComponent<Image>();
        Com = transform as RectTransform;
    }

    protected override void Update()
    {
        if (ImageCom == null || TextCom == null) return;
        var size = TextCom.rectTransform.sizeDelta;
        // With the default dis, a text of 100 by 20 gives an image of 135 by 55.
        ImageCom.rectTransform.sizeDelta = new Vector2(size.x + dis.x, size.y + dis.y);
    }
}
