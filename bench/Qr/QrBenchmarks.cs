using BenchmarkDotNet.Attributes;
using QRCoder;

namespace Bench.Qr;

/// One symbol from the same bytes at level M, automatic version and mask, written as a BMP file
/// with 4 pixels per module; QRCoder is the peer, with and without its BMP writer.
[MemoryDiagnoser]
public class QrBenchmarks
{
    private byte[] data = [];
    private readonly QRCodeGenerator generator = new();

    /// Data bytes: a short link (version 3), a paragraph (version 13), nearly a full symbol (version 38).
    [Params(40, 300, 2000)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(Bytes);
        data = new byte[Bytes];
        for (int k = 0; k < data.Length; k++)
            data[k] = (byte)(0x20 + random.Next(0x5F));
    }

    [Benchmark(Baseline = true)]
    public byte[] Encoder() => new global::QRCode(-1, QR_Mode.BYTES, QR_Quality.M, -1).Create(data, -1, 4);

    [Benchmark]
    public byte[] QRCoderBmp()
    {
        using var symbol = generator.CreateQrCode(data, QRCodeGenerator.ECCLevel.M);
        return new BitmapByteQRCode(symbol).GetGraphic(4);
    }

    [Benchmark]
    public int QRCoderSymbolOnly()
    {
        using var symbol = generator.CreateQrCode(data, QRCodeGenerator.ECCLevel.M);
        return symbol.Version;
    }
}
