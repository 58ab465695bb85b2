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
        using var text = new RaylibText(chain);
        for (var f = 1; f <= (o.Frames ?? 1000000) && !window.CloseRequested; f++)
        {
            window.BeginFrame(new SKColor(20, 30, 60));
            Raylib.DrawRectangle(100, 400, 200, 150, Color.Red);
            text.Draw("Shell", new TextStyle(48, HorizontalAlign.Center, VerticalAlign.Middle), 368, 40, 400, 80, Color.White);
            text.Draw("欢迎光临", new TextStyle(48, HorizontalAlign.Center, VerticalAlign.Middle), 368, 140, 400, 80, Color.Yellow);
            text.Draw("ยินดีต้อนรับ ผู้เล่น", new TextStyle(48, HorizontalAlign.Center, VerticalAlign.Middle), 368, 240, 400, 120, Color.SkyBlue);
            if (f == o.Frames && o.Screenshot is not null) window.SaveScreenshot(o.Screenshot);
            window.EndFrame();
            text.EndFrame();
        }
        return 0;
    }
}
