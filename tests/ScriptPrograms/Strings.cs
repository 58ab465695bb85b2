/*
 * Runs common string, array, maths and parsing calls on fixed inputs and returns the results
 * joined by bars. Most steps read joined, which is "hello World!" with 12 characters.
 */
using System;
using System.Text;

namespace ScriptPrograms;

public static class Strings
{
    public static string Run()
    {
        string a = "hello", b = "World";
        string joined = a + " " + b + "!";
        string s = null;
        var sb = new StringBuilder();
        // The null s adds nothing, so the last value is "helloWorld".
        sb.Append(joined).Append('|').Append(joined.Length).Append('|').Append(a + s + b).Append('|');
        // Index 6 is the W, and the first "o" is at index 4.
        sb.Append(joined.ToUpperInvariant()).Append('|').Append(joined.Substring(6, 5)).Append('|').Append(joined.IndexOf("o")).Append('|');
        sb.Append(a == "hel" + "lo".ToString()).Append(a != b).Append(string.Equals(a, b)).Append('|');
        sb.Append(string.Join(",", new string[] { "x", "y", "z" })).Append('|').Append(string.Format("{0}-{1}", 4, "four")).Append('|');
        sb.Append(joined.Replace("l", "L")).Append('|').Append(joined[1]).Append('|').Append(string.Concat(a, b, a, b)).Append('|');
        var chars = b.ToCharArray();
        Array.Reverse(chars);
        sb.Append(new string(chars)).Append('|').Append(Math.Max(3, 9)).Append(Math.Abs(-2.5)).Append(Math.Sqrt(2.0).ToString("R"));
        sb.Append('|').Append(int.Parse("-42") + 1).Append('|').Append(12.5.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // CompareTo uses the current culture, which normally puts h before W; an ordinal
        // comparison would reverse this, as W is 87 and h is 104.
        sb.Append('|').Append(a.CompareTo(b) < 0).Append(a.StartsWith("he")).Append(b.Contains("or"));
        return sb.ToString();
    }
}
