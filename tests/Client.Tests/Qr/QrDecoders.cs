using System.Diagnostics;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Client.Tests.Qr;

/// What a decoder read from a symbol.
internal sealed record Decoded(byte[] Data, string Level, int Mask, int ErrorsCorrected);

internal static class ZXingDecoder
{
    /// Decodes the one symbol in the image; a pure image (nothing but the symbol and its quiet
    /// zone) is sampled directly, which also works at one pixel per module.
    public static Decoded Decode(byte[] bmp, bool pure = false)
    {
        var image = new BmpImage(bmp);
        var source = new RGBLuminanceSource(image.Luminance(), image.Width, image.Height,
            RGBLuminanceSource.BitmapFormat.Gray8);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.CHARACTER_SET] = "UTF-8" };
        if (pure)
            hints[DecodeHintType.PURE_BARCODE] = true;
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
        Assert.True(result is not null, "ZXing found no QR Code in the image");

        var meta = result.ResultMetadata;
        // Byte segments carry the raw bytes; for numeric and alphanumeric data the text is them.
        byte[] data = meta.TryGetValue(ResultMetadataType.BYTE_SEGMENTS, out var segments)
            ? ((IEnumerable<byte[]>)segments).SelectMany(s => s).ToArray()
            : System.Text.Encoding.ASCII.GetBytes(result.Text);
        return new Decoded(data, (string)meta[ResultMetadataType.ERROR_CORRECTION_LEVEL],
            (int)meta[ResultMetadataType.QR_MASK_PATTERN], (int)meta[ResultMetadataType.ERRORS_CORRECTED]);
    }
}

/// Runs zbarimg (Debian package zbar-tools) on BMP files.
internal static class Zbar
{
    public static readonly string? Path = Find();

    public const string Missing = "zbarimg is not installed (Debian package zbar-tools); the zbar round trips are skipped";

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var candidate = System.IO.Path.Combine(dir, "zbarimg");
            if (dir.Length > 0 && File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// The bytes of the one symbol that zbarimg reads from the BMP file.
    public static byte[] Decode(byte[] bmp)
    {
        var dir = Directory.CreateTempSubdirectory("qr-zbar-");
        try
        {
            var file = System.IO.Path.Combine(dir.FullName, "symbol.bmp");
            File.WriteAllBytes(file, bmp);
            var start = new ProcessStartInfo(Path!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "--quiet", "--raw", "-Sdisable", "-Sqrcode.enable", "-Sbinary", file })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var output = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
            string errors = process.StandardError.ReadToEnd();
            copy.Wait();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"zbarimg exited with {process.ExitCode}: {errors}");
            return output.ToArray();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// A fact that needs zbarimg; skipped with a message when it is missing.
internal sealed class ZbarFactAttribute : FactAttribute
{
    public ZbarFactAttribute()
    {
        if (Zbar.Path is null)
            Skip = Zbar.Missing;
    }
}

/// A theory that needs zbarimg; skipped with a message when it is missing.
internal sealed class ZbarTheoryAttribute : TheoryAttribute
{
    public ZbarTheoryAttribute()
    {
        if (Zbar.Path is null)
            Skip = Zbar.Missing;
    }
}
