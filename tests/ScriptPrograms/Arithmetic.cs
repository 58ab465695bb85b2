/*
 * Runs integer, floating-point and conversion operations at the edges of their types and joins the
 * results into one text. The helpers turn comparisons and mixed-type sums into values that show in
 * that text, so a wrong width, sign or NaN branch changes it.
 */
using System.Text;

namespace ScriptPrograms;

public static class Arithmetic
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // These are variables because C# rejects overflow in a constant expression; at run time a
        // + 1 wraps to int.MinValue.
        int a = int.MaxValue, b = int.MinValue, c = -7;
        sb.Append(a + 1).Append(',').Append(b - 1).Append(',').Append(a * 3).Append(',');
        sb.Append(c / 2).Append(',').Append(c % 3).Append(',').Append(-c).Append(',').Append(~c).Append(';');
        uint u = 0xFFFFFFF0u;
        // Here u is 4294967280, so u >> 4 gives 268435455 with zeros shifted in, and adding 0x20
        // wraps to 16.
        sb.Append(u / 3).Append(',').Append(u % 7).Append(',').Append(u >> 4).Append(',').Append(u + 0x20u).Append(';');
        // The signed shift rounds down, giving -4, while c / 2 above gives -3. As uint the shift
        // leaves 15.
        sb.Append(c >> 1).Append(',').Append(c << 3).Append(',').Append((uint)c >> 28).Append(',').Append(1 << 31).Append(';');
        long l = long.MaxValue, m = -123456789012345L;
        sb.Append(l + 1).Append(',').Append(m * 1000).Append(',').Append(m / 7).Append(',').Append(m % 7).Append(',');
        sb.Append(m >> 3).Append(',').Append((ulong)m >> 60).Append(',').Append(1L << 40).Append(';');
        ulong big = ulong.MaxValue;
        // The comparison must be unsigned: read as signed, these bits are -1 and the result would
        // be False.
        sb.Append(big / 10).Append(',').Append(big % 10).Append(',').Append(big > 5UL).Append(';');
        int w = 300;
        long wide = 5000000000L;
        // Narrowing keeps the low bits: 300 becomes 44, 200 becomes -56, 75000 becomes 9464 and -7
        // becomes 65529.
        sb.Append((byte)w).Append(',').Append((sbyte)(w - 100)).Append(',').Append((short)(w * 250)).Append(',').Append((ushort)c).Append(',');
        // The cast through uint drops the sign before widening, so -7 becomes 4294967289 and not a
        // value near the top of ulong.
        sb.Append((int)wide).Append(',').Append((long)c).Append(',').Append((ulong)(uint)c).Append(';');
        double d = 7.5, e = -2.25;
        sb.Append((d * e).ToString("R")).Append(',').Append((d / e).ToString("R")).Append(',').Append((d % 2.0).ToString("R")).Append(',');
        sb.Append((int)d).Append(',').Append((int)e).Append(',').Append((long)-1e15).Append(',').Append((uint)3e9).Append(';');
        float f = 1.1f, g = 3.3f;
        float h = f * g + f;
        sb.Append(h.ToString("R")).Append(',').Append((f / g).ToString("R")).Append(',').Append(((double)f).ToString("R")).Append(';');
        double nan = double.NaN, other = double.NaN;
        // With NaN only != holds, so the four results are False, True, False, True.
        sb.Append(nan == other).Append(',').Append(nan != other).Append(',').Append(nan < 1.0).Append(',').Append(!(nan >= 1.0)).Append(',');
        sb.Append(double.IsNaN(0.0 / 0.0)).Append(',').Append(1.0 / 0.0).Append(',').Append(Less(1.0, 2.0)).Append(Less(nan, 1.0)).Append(';');
        // Gives "7/7.5/1", with the int widened once to long and once to double.
        sb.Append(Mix(3, 4L, 2.5)).Append(';');
        // The four calls give -1, 1, 0 and 2; NaN fails all three tests in Compare and reaches the
        // last return.
        sb.Append(Compare(1.0, 2.0)).Append(Compare(2.0, 1.0)).Append(Compare(1.0, 1.0)).Append(Compare(nan, 1.0)).Append(',');
        // Gives "101"; 1L << 32 has a low half of zero and must still count as nonzero.
        sb.Append(NonZero(1L << 32)).Append(NonZero(0L)).Append(NonZero(-1L));
        return sb.ToString();
    }

    // "a < b" branches over its body with the unordered opposite, which must be taken for NaN.
    static int Compare(double a, double b)
    {
        if (a < b) return -1;
        if (a > b) return 1;
        if (a == b) return 0;
        return 2;
    }

    // A 64-bit value tested for zero: the low half alone is not enough.
    static int NonZero(long v)
    {
        if (v != 0) return 1;
        return 0;
    }

    static bool Less(double x, double y) => x < y;

    static string Mix(int i, long l, double d) => (i + l).ToString() + "/" + (i * d).ToString("R") + "/" + (l - i).ToString();
}
