using Engine;
using Engine.UI;

/// <summary>Editor-set lists of UI elements for the scripts to read.</summary>
public class ObjBiner : Behaviour
{
    public List<Image> images = new();
    public List<Text> texts = new();
    public List<Button> buttons = new();
    public List<GameObject> gameobjects = new();
    public List<ScrollRect> scrollRects = new();
    public List<Slider> sliders = new();
    public List<InputField> inputFields = new();
    public List<Scrollbar> scrollbars = new();
}
