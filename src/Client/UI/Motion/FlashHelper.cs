using Engine;
using Engine.UI;

/// <summary>Blinks a UI image by stepping its alpha up and down every frame.</summary>
public class FlashHelper : Behaviour
{
    public float Ratio;
    public Image? UI;
    public bool Beging;
    bool Sci;

    public static void FlashObject(GameObject? FlashObject, float Vaule)
    {
        if (FlashObject == null) return;
        var image = FlashObject.GetComponent<Image>();
        if (image == null) return;
        var flash = FlashObject.GetComponent<FlashHelper>() ?? FlashObject.AddComponent<FlashHelper>();
        flash.UI = image;
        flash.Ratio = Vaule;
        flash.Beging = true;
    }

    protected override void Update()
    {
        // A step of 0, below 0 or NaN would push the alpha off without ever turning back.
        if (!Beging || UI == null || !(Ratio > 0f)) return;
        var c = UI.color;
        float a;
        if (Sci)
        {
            a = c.a - Ratio;
            if (a <= 0f) Sci = false;
        }
        else
        {
            a = c.a + Ratio;
            if (a >= 1f) Sci = true;
        }
        UI.color = new Color(c.r, c.g, c.b, a);
    }
}
