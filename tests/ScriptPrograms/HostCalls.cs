/*
 * Run appends the result of each host call to one text, in groups closed by a semicolon. Ordinary
 * calls come first; the last group passes failing lambdas to Caught, which turns the exception
 * into a short word.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace ScriptPrograms;

/// <summary>Host members of each parameter and result kind called from script code, and their failures caught as natively.</summary>
public static class HostCalls
{
    public static string Run()
    {
        var sb = new StringBuilder();
        sb.Append(Math.Max(3L, -5L)).Append(',').Append(Math.Abs(-2.5f)).Append(',').Append(Math.Sqrt(2.0)).Append(',');
        sb.Append(char.IsDigit('7')).Append(',').Append(char.ToUpperInvariant('q')).Append(',');
        sb.Append(Convert.ToUInt32("4000000000")).Append(',').Append(Convert.ToSByte("-100")).Append(',');
        // Negative zero has only the sign bit set, so its bits read as long.MinValue; Concat
        // treats the null as empty text and gives ac.
        sb.Append(BitConverter.DoubleToInt64Bits(-0.0)).Append(',').Append(string.Concat("a", null, "c")).Append(';');

        var span = TimeSpan.FromSeconds(90);
        sb.Append(span.TotalMinutes).Append(',').Append(TimeSpan.FromTicks(span.Ticks * 2).TotalSeconds).Append(',');
        sb.Append(Enum.IsDefined(typeof(DayOfWeek), 3)).Append(',').Append((int)Weekday(DayOfWeek.Friday)).Append(';');

        object boxed = new List<int> { 1, 2, 3 };
        // Compares two hashes of one object instead of printing one, since an identity hash is not
        // a fixed number.
        sb.Append(boxed.GetHashCode() == boxed.GetHashCode()).Append(',').Append(((List<int>)boxed).Count).Append(';');

        sb.Append(Caught(() => int.Parse("x"))).Append(',');
        // NoBuilder returns null, so the Append call on it throws and Caught yields null as a
        // word.
        sb.Append(Caught(() => NoBuilder().Append("x").Length)).Append(',');
        sb.Append(Caught(() => new List<int>().IndexOf(1, 5))).Append(';');
        return sb.ToString();
    }

    /// <summary>
    /// Gives the following day; the remainder takes Saturday, 6, back to Sunday, 0.
    /// </summary>
    static DayOfWeek Weekday(DayOfWeek d) => (DayOfWeek)(((int)d + 1) % 7);

    static StringBuilder NoBuilder() => null;

    /// <summary>
    /// Returns the number as text, or a word for the three exception types listed; any other
    /// exception passes through to the caller of Run.
    /// </summary>
    static string Caught(Func<int> f)
    {
        try
        {
            return f().ToString();
        }
        catch (FormatException)
        {
            return "format";
        }
        catch (NullReferenceException)
        {
            return "null";
        }
        catch (ArgumentOutOfRangeException)
        {
            return "range";
        }
    }
}
