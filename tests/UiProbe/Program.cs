using System.Globalization;
using Engine;

// uiprobe clock CULTURE        prints the clock texts, one "name=value" a line, under the process's TZ
// uiprobe prefs DATA_DIR       sets the start-up preferences, runs two frames, says "ready" and waits to be killed
switch (args.Length > 0 ? args[0] : "")
{
    case "clock":
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(args[1]);
        var summer = new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Unspecified);
        var winter = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Unspecified);
        Console.WriteLine("summer=" + Utils.UnixTimestamp(summer));
        Console.WriteLine("winter=" + QvTool.UnixTimestamp(winter));
        Console.WriteLine("back=" + Utils.GetDateTimeString(Utils.FromUnixTimestamp(Utils.UnixTimestamp(summer))));
        Console.WriteLine("now=" + (Utils.UnixTimestamp() - (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        Console.WriteLine("date=" + QvTool.GetDateString(summer));
        Console.WriteLine("seconds=" + QvTool.GetSecondString(90061));
        Console.WriteLine("parsed=" + Utils.GetDateTimeString(QvTool.TryParseDateTime("2026-07-01 12:00:00", DateTime.MinValue)));
        return 0;
    case "prefs":
        Debug.WriteToConsole = false;
        Application.SetPersistentDataPath(args[1]);
        LocalLize.SetLanguage(Language.English);
        Setting.SetString("last_ok", "1767225600");
        Setting.SetInt("install", 1);
        EngineLoop.Step(0.02f);
        EngineLoop.Step(0.02f);
        Console.WriteLine("ready");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    default:
        Console.Error.WriteLine("usage: uiprobe clock CULTURE | prefs DATA_DIR");
        return 2;
}
