using System.Reflection;

namespace Client.Tests.Qr;

/// Reads the encoder's working state and runs its steps one by one, for the vectors that are
/// only visible inside a symbol (codewords, mask scores).
internal static class QrProbe
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic;

    public static T Field<T>(QRCode qr, string name) =>
        (T)typeof(QRCode).GetField(name, Instance)!.GetValue(qr)!;

    public static object? Call(QRCode qr, string name, params object[] args)
    {
        try
        {
            return typeof(QRCode).GetMethod(name, Instance)!.Invoke(qr, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }

    public static string State(QRCode qr) => typeof(QRCode).GetField("state", Instance)!.GetValue(qr)!.ToString()!;

    public static byte[] DataCodewords(QRCode qr) => Field<byte[]>(qr, "dataword")[..DataWords(Field<int>(qr, "version"), Level(qr))];

    public static QR_Quality Level(QRCode qr) => Field<QR_Quality>(qr, "eclevel");

    /// Data codewords of a version at a level, read from the encoder's version table.
    public static int DataWords(int version, QR_Quality level)
    {
        var table = (Array)typeof(QRCode).GetField("qr_vertable", Static)!.GetValue(null)!;
        object entry = table.GetValue(version)!;
        var levels = (Array)entry.GetType().GetField("ecl")!.GetValue(entry)!;
        object ecl = levels.GetValue((int)level)!;
        return (int)ecl.GetType().GetField("datawords")!.GetValue(ecl)!;
    }

    /// Builds the symbol of the data, then scores every mask as the automatic choice does: on a
    /// fresh matrix whose format and version modules are still light.
    public static int[] MaskScores(QRCode qr, byte[] data)
    {
        Call(qr, "AddData", data);
        Call(qr, "DoFinalize");
        Call(qr, "FillFunctionPattern");
        Call(qr, "FillCodeWord");
        var scores = new int[8];
        for (int k = 0; k < 8; k++)
        {
            Call(qr, "ApplyMaskPattern", k);
            scores[k] = (int)Call(qr, "EvaluateMaskPattern")!;
        }
        return scores;
    }
}
