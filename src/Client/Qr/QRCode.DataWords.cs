// Data codewords and their Reed-Solomon error correction.
public partial class QRCode
{
    /// <summary>
    /// Gives the bits taken by the mode indicator, the count and the characters, without terminator
    /// or padding. While version is -1 the count width of version 40 is used, the widest there is.
    /// Eight digits in version 1 take 4 + 10 + (2 * 10 + 7) = 41 bits.
    /// </summary>
    private int GetEncodedLength(int size)
    {
        int v = version == -1 ? QR_VER_MAX : version;
        int bits = mode switch
        {
            QR_Mode.NUMERIC => 10 * (size / 3) + (size % 3 == 1 ? 4 : size % 3 == 2 ? 7 : 0),
            QR_Mode.ALNUM => 11 * (size / 2) + (size % 2 == 1 ? 6 : 0),
            QR_Mode.BYTES => 8 * size,
            _ => throw new Exception(),
        };
        return 4 + qr_vertable[v].nlen[(int)mode] + bits;
    }

    /// <summary>
    /// Appends one segment at the write position held in dwpos and dwbit. version must be settled
    /// first, because it decides the width of the count field. A byte that the mode cannot express
    /// throws after earlier bits have been written.
    /// </summary>
    private void EncodeDataWord(byte[] source, int index, int size, QR_Mode mode)
    {
        AddDataBits(4, qr_modeid[(int)mode]);
        AddDataBits(qr_vertable[version].nlen[(int)mode], size);

        int end = index + size;
        int i = index;
        switch (mode)
        {
            case QR_Mode.NUMERIC:
                for (; i + 3 <= end; i += 3)
                {
                    // Three digits make a number up to 999, which fits 10 bits; a remaining pair
                    // takes 7 bits and a single digit 4.
                    int d = Digit(source[i]) * 100;
                    d += Digit(source[i + 1]) * 10;
                    d += Digit(source[i + 2]);
                    AddDataBits(10, d);
                }
                if (end - i == 2)
                {
                    int d = Digit(source[i]) * 10;
                    d += Digit(source[i + 1]);
                    AddDataBits(7, d);
                }
                else if (end - i == 1)
                {
                    AddDataBits(4, Digit(source[i]));
                }
                break;

            case QR_Mode.ALNUM:
                for (; i + 2 <= end; i += 2)
                {
                    // A pair is a two-digit number in base 45: "AC" gives 10 * 45 + 12 = 462, and
                    // the largest, 2024, fits 11 bits.
                    int a = Alnum(source[i]) * 45;
                    a += Alnum(source[i + 1]);
                    AddDataBits(11, a);
                }
                if (end - i == 1)
                    AddDataBits(6, Alnum(source[i]));
                break;

            case QR_Mode.BYTES:
                for (; i < end; i++)
                    AddDataBits(8, source[i]);
                break;

            default:
                throw new Exception();
        }
    }

    private static int Digit(byte b) =>
        b is >= (byte)'0' and <= (byte)'9' ? b - '0' : throw new Exception("数据与模式不匹配");

    /// <summary>
    /// The table has 256 entries, so each byte value is a valid index; -1 marks those outside the
    /// alphanumeric set.
    /// </summary>
    private static int Alnum(byte b)
    {
        int a = qr_alnumtable[b];
        return a >= 0 ? a : throw new Exception("数据与模式不匹配");
    }

    /// <summary>
    /// dwbit is the highest free bit of dataword[dwpos], 7 for an untouched codeword. Bits are ORed
    /// in, so the codewords ahead must still be zero. Ten bits written from dwbit 7 go out as 8 and
    /// then 2, leaving dwbit at 5 in the next codeword; n = 0 writes nothing.
    /// </summary>
    private void AddDataBits(int n, int word)
    {
        // As many bits at a time as the current codeword has room for, most significant first.
        while (n > 0)
        {
            int take = Math.Min(n, dwbit + 1);
            n -= take;
            int bits = (word >> n) & ((1 << take) - 1);
            dataword[dwpos] |= (byte)(bits << (dwbit + 1 - take));
            dwbit -= take;
            if (dwbit < 0)
            {
                dwbit = 7;
                dwpos++;
            }
        }
    }

    /// <summary>
    /// Free bits up to the data capacity of this version and level. With 19 data codewords and 41
    /// bits written, dwpos is 5 and dwbit 6, giving -1 + 8 * 14 = 111.
    /// </summary>
    private int RemainedDataBits() =>
        dwbit - 7 + 8 * (qr_vertable[version].ecl[(int)eclevel].datawords - dwpos);

    /// <summary>
    /// Call it once after the last segment, as it ends the data and fills the capacity.
    /// </summary>
    private void FinalizeDataWord()
    {
        int r = RemainedDataBits();
        // With fewer than four bits left the terminator is cut short, and no room remains for
        // padding.
        if (r < 4)
        {
            AddDataBits(r, 0);
            return;
        }
        AddDataBits(4, 0);
        // Zeros up to the next codeword boundary. From 111 free bits the terminator leaves 107,
        // three more zeros leave 104, and 13 pad codewords follow.
        AddDataBits((r - 4) % 8, 0);
        int pad = PADWORD1;
        while (RemainedDataBits() >= 8)
        {
            AddDataBits(8, pad);
            pad = pad == PADWORD1 ? PADWORD2 : PADWORD1;
        }
    }

    // Each block's data polynomial times x^n is divided by the generator; the remainder is the
    // block's error-correction codewords. Only the remainder so far is kept, as a window that
    // slides along the work array (back to its front when it reaches the end); each data codeword
    // is added to its leading term as the division reaches it.
    private void ComputeECWord()
    {
        ref readonly var level = ref qr_vertable[version].ecl[(int)eclevel];
        var work = new byte[QR_RSD_MAX];
        int dpos = 0, epos = 0;
        for (int g = 0; g < level.nrsb; g++)
        {
            ref readonly var rsb = ref level.rsb[g];
            int k = rsb.datawords;
            // The generator table is indexed by the number of error-correction codewords per
            // block, which is also the length of the remainder.
            byte[] gf = qr_gftable[rsb.totalwords - k];
            int n = gf.Length;
            for (int b = 0; b < rsb.rsbnum; b++)
            {
                work.AsSpan(0, n).Clear();
                int off = 0;
                for (int step = 0; step < k; step++)
                {
                    // The step below writes index off + n, so the window must move to the front
                    // before that index passes the array's end.
                    if (off + n >= QR_RSD_MAX)
                    {
                        work.AsSpan(off, n).CopyTo(work);
                        off = 0;
                    }
                    int lead = dataword[dpos + step] ^ work[off];
                    off++;
                    work[off + n - 1] = 0;
                    // Zero has no logarithm, and a zero leading term subtracts nothing, so the
                    // window only slides.
                    if (lead == 0)
                        continue;
                    int e = qr_fac2exp[lead];
                    var remainder = work.AsSpan(off, n);
                    for (int m = 0; m < gf.Length; m++)
                    {
                        // Adding exponents multiplies field elements. The sum is at most 508, so
                        // one subtraction of 255 brings it back into range.
                        int x = e + gf[m];
                        remainder[m] ^= qr_exp2fac[x >= 255 ? x - 255 : x];
                    }
                }
                work.AsSpan(off, n).CopyTo(ecword.AsSpan(epos));
                dpos += k;
                epos += n;
            }
        }
    }

    /// <summary>
    /// Interleaves the blocks: the first codeword of each block, then the second of each, and so
    /// on, followed by the error correction in the same way. Needs dataword complete and ecword
    /// computed. The last group holds the longest blocks, so its size bounds the data loop.
    /// </summary>
    private void MakeCodeWord()
    {
        ref readonly var level = ref qr_vertable[version].ecl[(int)eclevel];
        ref readonly var last = ref level.rsb[level.nrsb - 1];
        int maxData = last.datawords;
        int ecLength = last.totalwords - last.datawords;

        int pos = 0;
        for (int j = 0; j < maxData; j++)
        {
            int dpos = 0;
            for (int g = 0; g < level.nrsb; g++)
            {
                ref readonly var rsb = ref level.rsb[g];
                for (int b = 0; b < rsb.rsbnum; b++)
                {
                    // Shorter blocks run out first. With blocks of 15, 15, 16 and 16 the output
                    // starts with data codewords 0, 15, 30 and 46, and at j = 15 only the last two
                    // blocks contribute.
                    if (j < rsb.datawords)
                        codeword[pos++] = dataword[dpos + j];
                    dpos += rsb.datawords;
                }
            }
        }
        // Blocks of one level have equally many error-correction codewords, so no length check is
        // needed here.
        for (int j = 0; j < ecLength; j++)
        {
            int epos = 0;
            for (int g = 0; g < level.nrsb; g++)
            {
                for (int b = 0; b < level.rsb[g].rsbnum; b++)
                {
                    codeword[pos++] = ecword[epos + j];
                    epos += ecLength;
                }
            }
        }
    }
}
