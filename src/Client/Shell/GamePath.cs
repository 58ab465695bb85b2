using Engine;

/// <summary>The application's folders: files packed with it, and the persistent data folder.</summary>
public static class GamePath
{
    public const string BuidInResListName = "buildInFileList.txt";

    /// <summary>Files packed with the application, ending in "/".</summary>
    public static string InPackPath => Application.streamingAssetsPath + "/";

    public static string InPackUri => FileUri(InPackPath);

    /// <summary>The persistent data folder, ending in "/".</summary>
    public static string PersitPath => Application.persistentDataPath + "/";

    public static string PersitUri => FileUri(PersitPath);

    // An absolute Unix path already starts with the root's "/": "file://" + "/home/..." has the three slashes.
    static string FileUri(string path) => (path.StartsWith('/') ? "file://" : "file:///") + path;
}
