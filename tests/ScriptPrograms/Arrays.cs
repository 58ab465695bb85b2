/*
 * Fills one array for each of a range of element types, changes elements in place and writes the
 * results into a single text. Run does the work in sequence: create, modify, print, then a jagged
 * array and a call to Sum. The text depends on that order, since the printing loops read the
 * arrays after the changes.
 */
using System.Text;

namespace ScriptPrograms;

/// <summary>
/// Blue has no number of its own, so it takes the one after Green, 6.
/// </summary>
public enum Colour { Red, Green = 5, Blue }

public static class Arrays
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var bools = new bool[] { true, false, true };
        var chars = new char[] { 'a', 'b', 'c' };
        var sbytes = new sbyte[] { -1, 2, -128 };
        var bytes = new byte[] { 1, 200, 255 };
        var shorts = new short[] { -300, 2, 32767 };
        var ushorts = new ushort[] { 65535, 1, 2 };
        var ints = new int[] { 1, -2, 3, int.MinValue, 5, 6, 7, 8 };
        var uints = new uint[] { 4000000000u, 1u };
        var longs = new long[] { long.MinValue, 1L << 40, -3 };
        var ulongs = new ulong[] { ulong.MaxValue, 7 };
        var floats = new float[] { 1.5f, -0.25f, 3.1f };
        var doubles = new double[] { 1e300, -2.5, 0.1 };
        var strings = new string[] { "p", null, "q" };
        var colours = new Colour[] { Colour.Blue, Colour.Red };
        bools[1] = !bools[1];
        chars[0] = 'z';
        sbytes[1] -= 5;
        // The element is 255, so in an unchecked context the increment wraps to 0.
        bytes[2]++;
        shorts[0] *= 2;
        ushorts[1] += 7;
        ints[2] += 10;
        // The division is unsigned: 4000000000 / 2 gives 2000000000, which a signed 32-bit reading
        // of the operand would not.
        uints[1] = uints[0] / 2;
        longs[2] <<= 2;
        ulongs[1] *= 3;
        floats[2] *= 2f;
        doubles[1] /= 4;
        strings[1] = "r";
        colours[1] = Colour.Green;
        foreach (var x in bools) sb.Append(x ? 'T' : 'F');
        sb.Append(';').Append(new string(chars)).Append(';');
        foreach (var x in sbytes) sb.Append(x).Append(',');
        foreach (var x in bytes) sb.Append(x).Append(',');
        foreach (var x in shorts) sb.Append(x).Append(',');
        foreach (var x in ushorts) sb.Append(x).Append(',');
        sb.Append(';');
        int total = 0;
        // The running sum stays within int although int.MinValue is among the elements: the others
        // add up to 38, giving -2147483610.
        for (int i = 0; i < ints.Length; i++) total += ints[i];
        sb.Append(total).Append(',').Append(uints[1]).Append(',');
        foreach (var x in longs) sb.Append(x).Append(',');
        foreach (var x in ulongs) sb.Append(x).Append(',');
        foreach (var x in floats) sb.Append(x.ToString("R")).Append(',');
        foreach (var x in doubles) sb.Append(x.ToString("R")).Append(',');
        sb.Append(string.Concat(strings)).Append(',').Append((int)colours[0]).Append((int)colours[1]).Append(';');
        var grid = new int[3][];
        for (int i = 0; i < 3; i++)
        {
            // Row i gets i + 1 cells, so grid[1].Length is 2 and grid[2][1] holds 2 * 10 + 1 = 21.
            grid[i] = new int[i + 1];
            for (int j = 0; j <= i; j++) grid[i][j] = i * 10 + j;
        }
        sb.Append(grid[2][1]).Append(',').Append(grid[1].Length).Append(',').Append(Sum(ints, 3));
        return sb.ToString();
    }

    /// <summary>
    /// Adds the first count elements in a long; count must not exceed the array's length, and zero
    /// or less gives 0.
    /// </summary>
    static long Sum(int[] values, int count)
    {
        long s = 0;
        for (int i = 0; i < count; i++) s += values[i];
        return s;
    }
}
