/*
 * Checks that QvFileMgr.AttachImage shows a picture from the data folder at once or after its
 * download, and that HttpDownloader.RequestHTTP returns the body as text. The image decoder is a
 * static setting, so InitializeAsync swaps in SolidImageDecoder and DisposeAsync puts the earlier
 * one back.
 */
using System.Text;
using Engine;
using Engine.UI;
using LocalServers;

namespace Client.Tests.Shell;

/// <summary>Images shown from the cache or after their download, and the synchronous HTTP request.</summary>
public sealed class ImageAndRequestTests : ShellTest, IAsyncLifetime
{
    /// <summary>
    /// Read when the instance is created, before InitializeAsync replaces the decoder, so it holds
    /// the one to restore.
    /// </summary>
    readonly IImageDecoder? m_decoder = ImageConversion.Decoder;
    FileServer m_server = null!;

    public async Task InitializeAsync()
    {
        ImageConversion.Decoder = new SolidImageDecoder();
        m_server = await FileServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        ImageConversion.Decoder = m_decoder;
        await m_server.DisposeAsync();
    }

    static Image NewImage(float width, float height)
    {
        var image = new GameObject("Picture", typeof(RectTransform), typeof(Image)).GetComponent<Image>()!;
        image.rectTransform.sizeDelta = new Vector2(width, height);
        return image;
    }

    [Fact]
    public void ACachedImageIsShownAtOnce_AMissingOneAfterItsDownload()
    {
        File.WriteAllBytes(InData("held.png"), SolidImageDecoder.Image(10, 20, 30, 6, 3));
        var held = NewImage(0, 0);
        // The server has no such file; the picture is found in the data folder by the last part of
        // the address.
        QvFileMgr.AttachImage(held, m_server.BaseUrl + "img/held.png");
        Assert.Equal((6, 3), (held.sprite!.texture.width, held.sprite.texture.height));
        Assert.Equal(new Vector2(3f, 1.5f), held.sprite.pivot);   // the centre, in pixels
        Assert.Equal(-10f, held.sprite.texture.mipMapBias);

        m_server.Add("img/far.png", SolidImageDecoder.Image(200, 0, 0, 8, 8));
        var far = NewImage(64, 64);
        QvFileMgr.AttachImage(far, m_server.BaseUrl + "img/far.png");
        Assert.Null(far.sprite);
        // Update has to run in every frame, because it hands the finished download to the image.
        FramesUntil(() => { QvFileMgr.Update(); return far.sprite != null; }, "the downloaded image");
        Assert.Equal(new Color32(200, 0, 0, 255), far.sprite!.texture.GetPixel32(0, 0));
        // A picture fetched for display is kept out of the index.
        Assert.DoesNotContain(File.ReadAllLines(InData("QvFiles.lst")), l => l.StartsWith("far.png#"));

        var lost = NewImage(8, 8);
        HttpDownloader.RetryPauseUnit = TimeSpan.FromMilliseconds(1);
        QvFileMgr.AttachImage(lost, m_server.BaseUrl + "img/lost.png");
        // A failed download leaves no sprite to wait for, so the end is seen by the table of
        // downloads becoming empty.
        FramesUntil(() => { QvFileMgr.Update(); return QvFileMgr.mDownloadFiles.Count == 0; }, "the failed download");
        Assert.Contains("Image Download Fail.", Errors);
    }

    [Fact]
    public void ASynchronousRequestReturnsTheBodyText_AndRefusesAHeaderThatWouldForgeAnother()
    {
        // The Chinese characters make the check fail if the body is not decoded as UTF-8.
        m_server.Add("hello.txt", Encoding.UTF8.GetBytes("你好 hello"));
        Assert.Equal("你好 hello", HttpDownloader.RequestHTTP(m_server.BaseUrl + "hello.txt", "GET", ["X-Token: 1"], null));
        // The line break inside the value would begin a second header, X-Admin, so the call throws
        // instead of sending it.
        Assert.Throws<ArgumentException>(() =>
            HttpDownloader.RequestHTTP(m_server.BaseUrl + "hello.txt", "GET", ["X-Token: 1\r\nX-Admin: yes"], null));
        Assert.Throws<ArgumentException>(() => HttpDownloader.RequestHTTP(m_server.BaseUrl + "hello.txt", "GET", ["no colon"], null));
    }
}
