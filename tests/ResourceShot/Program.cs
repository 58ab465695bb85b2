using Engine;
using Engine.Desktop;
using Engine.Desktop.Text;
using Engine.UI;

namespace ResourceShot;

/// <summary>
/// ResourceShot DATA PACK SPRITE FRAMES SCREENSHOT: with DATA as the persistent folder, registers
/// the cached pack PACK as a group, loads it through the resource manager's per-frame component,
/// shows its sprite SPRITE in a 200 x 200 image at the centre of the screen, and saves frame FRAMES.
/// Exit 0 when the sprite was shown, 1 when it was not.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 5)
        {
            Console.Error.WriteLine("usage: ResourceShot DATA PACK SPRITE FRAMES SCREENSHOT");
            return 2;
        }
        var (data, pack, sprite, frames, screenshot) = (args[0], args[1], args[2], int.Parse(args[3]), args[4]);
        Application.SetPersistentDataPath(data);
        ComponentRegistry.RegisterAssembly(typeof(QvResLoader).Assembly);
        using var fonts = DesktopFonts.Load(Path.Combine(AppContext.BaseDirectory, "Fonts"));
        using var host = DesktopHost.Open("ResourceShot", fonts);

        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var picture = new GameObject("Picture", typeof(RectTransform), typeof(Image));
        picture.transform.SetParent(canvas.transform, false);
        ((RectTransform)picture.transform).sizeDelta = new Vector2(200, 200);
        var image = picture.GetComponent<Image>()!;
        image.color = Color.white;
        new GameObject(QvResMgr.LocoalResList).AddComponent<QvResLoader>();

        QvFileMgr.LoadFileList();
        QvResMgr.Init();
        QvResMgr.AddGroup("shot", [pack], false);
        var shown = false;
        QvResMgr.LoadGroup("shot", null, () =>
        {
            image.sprite = QvResMgr.LoadSprite(sprite);
            shown = image.sprite != null;
        });
        host.Run(frames, screenshot);
        Console.WriteLine(shown ? "shown" : "not shown");
        return shown ? 0 : 1;
    }
}
