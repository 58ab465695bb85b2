using System.Diagnostics;
using Debug = Engine.Debug;
using Engine;

/// <summary>
/// The desktop's answer to a picture request: a file chooser of the desktop (zenity or kdialog,
/// the first found on PATH) picks a picture, which must decode within the size limits and is
/// copied into the data folder under the asked name; the result name ("eResult_Success",
/// "eResult_Cancel", "eResult_Failed") is then sent to the asked object and method on the main
/// thread.
/// </summary>
public static class PicturePicker
{
    public const int MaxFileBytes = 16 << 20;
    public const int MaxSide = 4096;

    /// <summary>The choosers tried in order: the program, then its arguments. It prints the chosen path; exit 1 is a cancel.</summary>
    public static IReadOnlyList<string[]> Choosers { get; set; } =
    [
        ["zenity", "--file-selection", "--title=Choose a picture", "--file-filter=Pictures | *.png *.jpg *.jpeg"],
        ["kdialog", "--getopenfilename", ".", "image/png image/jpeg"],
    ];

    public static void Pick(string objectName, string methodName, string fileName)
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var result = Choose(fileName);
            MainThread.Post(() => Answer(objectName, methodName, result));
        });
    }

    static void Answer(string objectName, string methodName, ENUM_AVATAR_RESULT result)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            Debug.LogError($"Picture result {result} has no object '{objectName}'");
            return;
        }
        target.SendMessage(methodName, result.ToString());
    }

    static ENUM_AVATAR_RESULT Choose(string fileName)
    {
        // The name comes from the client logic: only a plain file name inside the data folder.
        if (Path.GetFileName(fileName) != fileName || fileName is "." or ".." || fileName.IndexOfAny(['\\', '\0']) >= 0)
        {
            Debug.LogError("Picture name is not a plain file name: " + fileName);
            return ENUM_AVATAR_RESULT.eResult_Failed;
        }
        var chooser = FindChooser();
        if (chooser is null)
        {
            Debug.LogError("No file chooser found (zenity or kdialog)");
            return ENUM_AVATAR_RESULT.eResult_Failed;
        }
        string chosen;
        try
        {
            var start = new ProcessStartInfo(chooser[0]) { RedirectStandardOutput = true, UseShellExecute = false };
            for (var i = 1; i < chooser.Length; i++) start.ArgumentList.Add(chooser[i]);
            using var process = Process.Start(start)!;
            chosen = process.StandardOutput.ReadToEnd().Trim('\r', '\n');
            process.WaitForExit();
            if (process.ExitCode == 1) return ENUM_AVATAR_RESULT.eResult_Cancel;
            if (process.ExitCode != 0 || chosen.Length == 0)
            {
                Debug.LogError($"The file chooser failed with exit code {process.ExitCode}");
                return ENUM_AVATAR_RESULT.eResult_Failed;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogError("The file chooser could not run: " + e.Message);
            return ENUM_AVATAR_RESULT.eResult_Failed;
        }
        return Store(chosen, Path.Combine(Application.persistentDataPath, fileName));
    }

    static ENUM_AVATAR_RESULT Store(string chosen, string target)
    {
        try
        {
            var info = new FileInfo(chosen);
            if (!info.Exists || info.Length == 0 || info.Length > MaxFileBytes)
            {
                Debug.LogError($"The chosen picture is missing, empty or over {MaxFileBytes} bytes: {chosen}");
                return ENUM_AVATAR_RESULT.eResult_Failed;
            }
            var bytes = File.ReadAllBytes(chosen);
            var decoder = ImageConversion.Decoder;
            if (decoder is null || !decoder.TryDecode(bytes, out var width, out var height, out _))
            {
                Debug.LogError("The chosen file is not a picture: " + chosen);
                return ENUM_AVATAR_RESULT.eResult_Failed;
            }
            if (width > MaxSide || height > MaxSide)
            {
                Debug.LogError($"The chosen picture is larger than {MaxSide} x {MaxSide}: {width} x {height}");
                return ENUM_AVATAR_RESULT.eResult_Failed;
            }
            AtomicFile.WriteAllBytes(target, bytes);
            return ENUM_AVATAR_RESULT.eResult_Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The chosen picture could not be stored: " + e.Message);
            return ENUM_AVATAR_RESULT.eResult_Failed;
        }
    }

    static string[]? FindChooser()
    {
        foreach (var chooser in Choosers)
        {
            if (chooser.Length == 0) continue;
            if (Path.IsPathRooted(chooser[0])) { if (File.Exists(chooser[0])) return chooser; continue; }
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                if (File.Exists(Path.Combine(dir, chooser[0]))) return chooser;
        }
        return null;
    }
}
