/*
 * Turns text or bytes into a finished BMP through Create, which runs AddData, DoFinalize and
 * SymbolToBMP in that order. With a fixed version, AddData writes the data bits at once; with
 * version -1 it keeps the bytes as a segment list, and DoFinalize picks the first version that
 * fits before encoding them. The steps hand their work on in the instance's buffers and cursor
 * fields. The state moves from BEGIN through SET to FINAL, so a second Create after a success
 * throws.
 */
using System.Text;

/// <summary>
/// Makes one QR Code symbol (versions 1 to 40, one data segment) and returns it as a two-colour
/// BMP file. One instance makes exactly one symbol.
/// </summary>
public partial class QRCode
{
    private enum Status
    {
        BEGIN = 0,
        SET = 1,
        FINAL = 2,
    }

    private int version;
    private QR_Mode mode;
    private QR_Quality eclevel;
    private int masktype;
    private byte[] dataword;
    private byte[] ecword;
    private byte[] codeword;
    /// <summary>
    /// Set by AddData only when version is -1; null tells DoFinalize that the data bits are already
    /// written.
    /// </summary>
    private byte[]? source;
    private byte[] symbol = [];
    private int enclen;
    private int delta1, delta2;
    private int dwpos, dwbit;
    private int dim;
    private int ypos, xpos, xdir, ydir;
    private Status state;

    public QRCode(int version, QR_Mode mode, QR_Quality eclevel, int masktype)
    {
        if (version != -1 && (version < 1 || version > QR_VER_MAX))
            throw new ArgumentOutOfRangeException(nameof(version));
        if (masktype < -1 || masktype >= QR_MPT_MAX)
            throw new ArgumentOutOfRangeException(nameof(masktype));

        this.version = version;
        this.mode = mode;
        this.eclevel = eclevel;
        this.masktype = masktype;
        // Sized for the largest symbol so that no version needs a second allocation.
        dataword = new byte[QR_DWD_MAX];
        ecword = new byte[QR_ECW_MAX];
        codeword = new byte[QR_CWD_MAX];
        dwbit = 7;
        state = Status.BEGIN;
    }

    public byte[] Create(string text, int sep, int mag) => Create(Encoding.UTF8.GetBytes(text), sep, mag);

    public byte[] Create(byte[] bytes, int sep, int mag)
    {
        if (state != Status.BEGIN)
            throw new InvalidOperationException("状态错误");
        AddData(bytes);
        DoFinalize();
        return SymbolToBMP(sep, mag);
    }

    private void AddData(byte[]? data)
    {
        if (data is null || data.Length == 0)
            throw new ArgumentException("data");

        enclen = GetEncodedLength(data.Length);
        // The unsigned cast turns a negative level into a huge number, so one comparison rejects
        // both ends before eclevel indexes ecl.
        if ((uint)eclevel > (uint)QR_Quality.H)
            throw new Exception();

        // For version -1 the limit is that of the largest version, so data accepted here leaves
        // DoFinalize a version to find.
        int v = version == -1 ? QR_VER_MAX : version;
        int max = qr_vertable[v].ecl[(int)eclevel].datawords * 8;
        if (enclen > max)
            throw new Exception(string.Format("{0} total encoded bits (max {1} bits on version={2}, ecl={3})",
                enclen, max, v, eclevel));

        if (version != -1)
        {
            // A refused byte leaves the instance in BEGIN; a retry must not add to the bits of the
            // refused attempt.
            if (dwpos != 0 || dwbit != 7)
            {
                Array.Clear(dataword);
                dwpos = 0;
                dwbit = 7;
            }
            EncodeDataWord(data, 0, data.Length, mode);
            state = Status.SET;
            return;
        }

        // How many fewer nlen bits the lower version ranges take than QR_VER_MAX; DoFinalize
        // subtracts them from enclen when it tests those versions.
        delta1 += qr_vertable[QR_VER_MAX].nlen[(int)mode] - qr_vertable[VERPOINT1].nlen[(int)mode];
        delta2 += qr_vertable[QR_VER_MAX].nlen[(int)mode] - qr_vertable[VERPOINT2].nlen[(int)mode];
        source = MakeSegmentList(data, mode);
        state = Status.SET;
    }

    // One segment: mode + 0x80, the length in 4 bytes big-endian, the data; a 0 byte ends the list.
    private static byte[] MakeSegmentList(byte[] data, QR_Mode mode)
    {
        // Five header bytes, the data, and the closing 0 that the new array already holds.
        var list = new byte[data.Length + 6];
        // Adding 0x80 keeps the header non-zero even for NUMERIC (0), so DoFinalize cannot take it
        // for the end of the list. For 300 bytes in BYTES mode the header is 0x82, 0, 0, 1, 0x2C.
        list[0] = (byte)((int)mode + 0x80);
        int length = data.Length & 0x7FFFFFFF;
        list[1] = (byte)(length >> 24);
        list[2] = (byte)(length >> 16);
        list[3] = (byte)(length >> 8);
        list[4] = (byte)length;
        data.CopyTo(list, 5);
        return list;
    }

    private void DoFinalize()
    {
        if (state == Status.FINAL)
            return;

        if (version == -1)
        {
            for (int v = 1; v <= QR_VER_MAX; v++)
            {
                int d = v <= VERPOINT1 ? delta1 : v <= VERPOINT2 ? delta2 : 0;
                if (qr_vertable[v].ecl[(int)eclevel].datawords * 8 >= enclen - d)
                {
                    version = v;
                    break;
                }
            }
        }

        if (source is not null)
        {
            dwpos = 0;
            dwbit = 7;
            int p = 0;
            while (source[p] != 0)
            {
                var segmentMode = (QR_Mode)(source[p] - 0x80);
                int size = ((source[p + 1] & 0x7F) << 24) | (source[p + 2] << 16) | (source[p + 3] << 8) | source[p + 4];
                EncodeDataWord(source, p + 5, size, segmentMode);
                p += 5 + size;
            }
        }

        // The order matters: error correction is computed over the completed data words, and the
        // format info records the mask, so it follows the mask's selection.
        FinalizeDataWord();
        ComputeECWord();
        MakeCodeWord();
        FillFunctionPattern();
        FillCodeWord();
        SelectMaskPattern();
        FillFormatInfo();
        state = Status.FINAL;
    }
}
