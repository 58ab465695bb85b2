/*
 * Joins and formats strings, characters, numbers, structs, enums and nulls in many ways, and
 * returns the results as one text. Plain interpolation follows the current culture, so that text
 * can vary with it.
 */
using System.Globalization;
using System.Text;

namespace ScriptPrograms;

public static class StringBuilding
{
    public static string Run()
    {
        var sb = new StringBuilder();
        string a = "left", b = "right";
        char ch = '|';
        int n = -42;
        double d = 2.5;
        sb.Append(a + ch + b).Append(';');
        sb.Append(ch + a).Append(b + ch).Append(';');
        sb.Append($"n={n}, d={d}, s={a}").Append(';');
        // Gives "   -42", then "-42   ", then 2.5 with three decimals, then 00FF.
        sb.Append($"[{n,6}|{n,-6}|{d:F3}|{255:X4}]").Append(';');
        sb.Append($"{a}{b}").Append($"{ch}{n}").Append(';');
        string none = null;
        // A null string adds nothing, leaving "left-right---42-|".
        sb.Append(a + "-" + b + "-" + none + "-" + n + "-" + ch).Append(';');
        sb.Append(string.Concat(a, b, a, b, a)).Append(';');
        sb.Append(a + b + a + b + a + b + ch).Append(';');
        sb.Append(string.Format(CultureInfo.InvariantCulture, "{0:0.00}", d)).Append(';');
        var p = new Point(1, 2);
        sb.Append($"p={p} {true} {Shade.Dark}").Append(';');
        int? maybe = 3, nothing = null;
        float f = 1.25f;
        // Both nulls print as empty text, and AppendLine adds the platform's line ending.
        sb.AppendLine($"{maybe}|{nothing}|{f:F1}|{ch}|{(object)null}|{new Square(2).Name}");
        sb.Append(string.Join("/", a, b, "c", "d", "e", "f")).Append(';');
        return sb.ToString();
    }
}
