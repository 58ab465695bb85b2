using Engine;

/// <summary>The system clipboard, for the client logic (copying an account id, pasting a code).</summary>
public static class Clipboard
{
    public static bool SetText(string text)
    {
        try
        {
            GUIUtility.systemCopyBuffer = text ?? "";
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static string GetText()
    {
        try
        {
            return GUIUtility.systemCopyBuffer;
        }
        catch (Exception)
        {
            return "";
        }
    }
}
