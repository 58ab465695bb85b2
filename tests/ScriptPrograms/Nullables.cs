/*
 * Runs nullable values through reading, arithmetic, comparison, boxing and the coalescing
 * operators, writing each result to one text. Half and Pick supply values that may be missing.
 */
using System.Text;

namespace ScriptPrograms;

public static class Nullables
{
    static int? Half(int v) => v % 2 == 0 ? v / 2 : null;

    static Shade? Pick(bool dark) => dark ? Shade.Dark : (Shade?)null;

    public static string Run()
    {
        var sb = new StringBuilder();
        int? a = 5, b = null;
        sb.Append(a.HasValue).Append(b.HasValue).Append(a.Value).Append(b.GetValueOrDefault()).Append(b.GetValueOrDefault(7)).Append(';');
        // Arithmetic with a missing operand gives a missing result, so sum is null while twice is
        // 10.
        int? sum = a + b, twice = a * 2;
        sb.Append(sum.HasValue).Append(twice).Append(';');
        sb.Append(a ?? 0).Append(b ?? -1).Append(';');
        // An ordering test against null is false, yet a != b is true because only one side has a
        // value.
        sb.Append(a > 3).Append(b > 3).Append(a == 5).Append(b == null).Append(a != b).Append(';');
        var half = Half(8);
        var none = Half(3);
        // Half(3) is null, so the fallback applies: 4 + 100 = 104.
        sb.Append(half).Append(',').Append(none == null).Append(',').Append((half ?? 0) + (none ?? 100)).Append(';');
        Shade? s = Pick(true), t = Pick(false);
        sb.Append(s.HasValue).Append((int)s.Value).Append(t.HasValue).Append(s == Shade.Dark).Append(';');
        object boxed = a;
        // Boxing an empty nullable gives a plain null reference, not a box.
        object boxedNull = b;
        sb.Append(boxed).Append(boxedNull == null).Append(';');
        int? c = null;
        // Assigns only because c is null; the increment then makes it 10.
        c ??= 9;
        c++;
        sb.Append(c).Append(';');
        double? x = 1.5;
        sb.Append(x + 1.0).Append(-x).Append(';');
        return sb.ToString();
    }
}
