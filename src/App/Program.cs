using Engine.Desktop;
using Engine.Desktop.Text;
using Raylib_cs;
using SkiaSharp;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Shell: " + e.Message);
            Console.Error.Write(AppOptions.Usage);
            return 2;
        }
        try
        {
            return Run(options);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("Shell: cannot open the window: " + e.Message);
            return 1;
        }
    }

    private static int Run(AppOptions o)
    {
        using var window = DesktopWindow.Open("Shell", 1136, 640);
        using var chain = DesktopFonts.Load(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts"));
        using var text = new RaylibText();
        for (var f = 1; f <= (o.Frames ?? 1000000) && !window.CloseRequested; f++)
        {
            window.BeginFrame(new SKColor(20, 30, 60));
            Raylib.DrawRectangle(100, 400, 200, 150, Color.Red);
            Label(text, chain, "Shell", 368, 40, Color.White);
            Label(text, chain, "欢迎光临", 368, 140, Color.Yellow);
            Label(text, chain, "ยินดีต้อนรับ ผู้เล่น", 368, 240, Color.SkyBlue);
            if (f == o.Frames && o.Screenshot is not null) window.SaveScreenshot(o.Screenshot);
            window.EndFrame();
            text.EndFrame();
        }
        return 0;
    }

    private static void Label(RaylibText text, FontChain chain, string s, int x, int y, Color c)
    {
        if (text.TryGet(chain, s, new TextStyle(48, HorizontalAlign.Center, VerticalAlign.Middle), 400, 100, out var t))
            Raylib.DrawTexture(t.Texture, x + t.OffsetX, y + t.OffsetY, c);
    }
}
