using Engine;
using Engine.UI;

/// <summary>Makes a UI image blink by ramping its alpha; started by <see cref="FlashObject"/>.</summary>
public class FlashHelper : Behaviour
{
    public float Ratio;
    public Image? UI;
    public bool Beging;

    public static void FlashObject(GameObject FlashObject, float Vaule)
    {
        if (FlashObject == null || FlashObject.GetComponent<Image>() is not { } image) return;
        var flash = FlashObject.GetComponent<FlashHelper>() ?? FlashObject.AddComponent<FlashHelper>();
        flash.UI = image;
        flash.Ratio = Vaule;
        flash.Beging = true;
    }
}
