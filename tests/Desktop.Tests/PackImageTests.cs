/*
 * Builds packs from files written to a scratch folder, runs PackTool on them in this process, then
 * opens the result through the asset bundle API. The first test follows an image from its
 * pack.json settings to the texture, the sprite and a template that refers to it; the second
 * follows a damaged image to its error message. Loaded bundles, the decoder and the engine loop
 * are process-wide state, so they are set up and torn down around each test.
 */
using Engine;
using Engine.Desktop.Assets;
using Engine.UI;
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>Packs with pictures: PackTool's output, opened as the program does, with the desktop's decoder.</summary>
[Collection(EngineServicesCollection.Name)]
public sealed class PackImageTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("pack-images-");

    public PackImageTests()
    {
        // Reset first, so that a test starts without loop state left by an earlier one.
        EngineLoop.ResetForTests();
        SkiaImageDecoder.Install();
    }

    public void Dispose()
    {
        // Bundles are unloaded before the scratch folder is deleted, because their pack files live
        // in it.
        AssetBundle.UnloadAllAssetBundles(true);
        ImageConversion.Decoder = null;
        EngineLoop.ResetForTests();
        _scratch.Delete(recursive: true);
    }

    /// <summary>
    /// Puts a file under the src folder that PackTool packs, creating subfolders as needed.
    /// </summary>
    private string Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(_scratch.FullName, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    [Fact]
    public void ImagesOfAPackLoadAsTexturesAndAsSpritesWithTheirSettings()
    {
        Write("ui/Coin.png", Images.TwoBands(32, 16, SKColors.Gold, SKColors.Black, SKEncodedImageFormat.Png));
        Write("ui/photo.jpg", Images.TwoBands(20, 10, SKColors.White, SKColors.Green, SKEncodedImageFormat.Jpeg));
        // The rect takes the left half of the 32 by 16 picture. The pivot is a fraction of that
        // rect, so [0.5, 0] of 16 by 16 reads back as (8, 0) in pixels.
        Write("pack.json", """{ "name": "ui", "sprites": { "ui/Coin.png": { "rect": [0, 0, 16, 16], "pivot": [0.5, 0], "border": [2, 3, 4, 5], "pixelsPerUnit": 32 } } }"""u8.ToArray());
        Write("ui/Icon.json", """
            { "name": "Icon", "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "sprite": { "asset": "coin" } } } ] }
            """u8.ToArray());
        var pack = Path.Combine(_scratch.FullName, "ui.assetbundle");
        Assert.Equal(0, PackTool.Program.Main([Path.Combine(_scratch.FullName, "src"), pack]));

        var request = AssetBundle.LoadFromFileAsync(pack);
        // The request is polled while the loop is stepped by hand, as nothing else advances it
        // here. The cap of 2000 rounds of 5 ms gives up after some ten seconds instead of hanging.
        for (var i = 0; i < 2000 && !request.isDone; i++)
        {
            Thread.Sleep(5);
            EngineLoop.Step(1f / 60);
        }
        var bundle = request.assetBundle;
        Assert.NotNull(bundle);
        Assert.Equal("ui.assetbundle", bundle.name);

        var texture = bundle.LoadAsset<Texture2D>("coin")!;
        Assert.Equal((32, 16), (texture.width, texture.height));
        Assert.Equal("Coin", texture.name);
        var sprite = bundle.LoadAsset<Sprite>("Coin")!;
        // Texture and sprite requests share one texture, and names match whatever their case, with
        // or without folder and extension.
        Assert.Same(texture, sprite.texture);
        Assert.Equal(new Rect(0, 0, 16, 16), sprite.rect);
        Assert.Equal(new Vector2(8, 0), sprite.pivot);
        Assert.Equal(new Vector4(2, 3, 4, 5), sprite.border);
        Assert.Equal(32f, sprite.pixelsPerUnit);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("ui/coin.png"));

        // An image without settings is one sprite over all of it, pivot in the middle.
        var photo = bundle.LoadAsset<Sprite>("photo")!;
        Assert.Equal(new Rect(0, 0, 20, 10), photo.rect);
        Assert.Equal(new Vector2(10, 5), photo.pivot);

        var icon = Engine.Object.Instantiate(bundle.LoadAsset<GameObject>("Icon")!);
        // The template's "coin" reference resolves to the very sprite loaded above, not to a
        // second copy.
        Assert.Same(sprite, icon.GetComponent<Image>()!.sprite);

        bundle.Unload(true);
        // The locals still hold their references, so this relies on the engine's own == treating a
        // destroyed object as null; Assert.Null would compare the plain reference.
        Assert.True(texture == null);
        Assert.True(sprite == null);
    }

    [Fact]
    public void ADamagedImageInAPackFailsItsLoadWithTheReason()
    {
        var png = Images.TwoBands(32, 32, SKColors.Red, SKColors.Blue, SKEncodedImageFormat.Png);
        Write("cut.png", png[..(png.Length / 2)]);
        var pack = Path.Combine(_scratch.FullName, "cut.assetbundle");
        // PackTool accepts the cut image and exits with 0; the damage only shows when the asset is
        // loaded.
        Assert.Equal(0, PackTool.Program.Main([Path.Combine(_scratch.FullName, "src"), pack]));
        var errors = new List<string>();
        LogCallback record = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Application.logMessageReceived += record;
        try
        {
            var bundle = AssetBundle.LoadFromFile(pack)!;
            Assert.Null(bundle.LoadAsset<Sprite>("cut"));
            // Assert.Single also demands that the failure is logged once, not repeated.
            Assert.Contains("'cut.png' of the asset bundle 'cut.assetbundle' is not a valid Texture2D", Assert.Single(errors));
        }
        finally
        {
            // The event is static, so a handler left on it would go on recording during other
            // tests.
            Application.logMessageReceived -= record;
        }
    }
}
