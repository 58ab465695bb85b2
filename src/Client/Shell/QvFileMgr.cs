using Engine;
using Engine.UI;
using Engine.Web;

/// <summary>The file cache's image attachment: an image file shown in a UI image, downloaded first when not held.</summary>
public static partial class QvFileMgr
{
    public static void AttachImage(Image img, string url)
    {
        var name = FileNameOf(url);
        if (name is null)
        {
            Debug.LogError("Image Download Fail.");
            return;
        }
        var path = Path.Combine(Application.persistentDataPath, name);
        if (File.Exists(path))
        {
            Show(img, File.ReadAllBytes(path));
            return;
        }
        var request = WebRequest.Get(url);
        request.SendWebRequest().completed += _ =>
        {
            using (request)
            {
                if (request.result != WebRequestResult.Success)
                {
                    Debug.LogError("Image Download Fail.");
                    return;
                }
                var bytes = request.data;
                try
                {
                    File.WriteAllBytes(path, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning("Image not kept: " + e.Message);
                }
                Show(img, bytes);
            }
        };
    }

    /// <summary>The last part of the address's path, when it is a plain file name.</summary>
    static string? FileNameOf(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var name = Path.GetFileName(Uri.UnescapeDataString(path));
        return name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 ? null : name;
    }

    static void Show(Image img, byte[] bytes)
    {
        if (img == null) return;
        var texture = ImageConversion.DecodeTexture(bytes);
        if (texture is null) return;
        img.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
    }
}
