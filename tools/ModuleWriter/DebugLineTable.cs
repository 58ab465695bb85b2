namespace ModuleWriter;

/// <summary>Encodes the per-instruction line table that the machine's diagnostics read.</summary>
public static class DebugLineTable
{
    /// <summary>
    /// Encodes the source line of each instruction, given relative to the method's start line.
    /// Instruction 0 cannot lie before the start line. Returns an empty array when every
    /// instruction lies on the start line.
    /// </summary>
    /// <remarks>
    /// The table can raise the line by at most 7 at one instruction: a larger rise is recorded as
    /// 7 for that instruction and completed before the next, so only that one instruction reads low.
    /// Falls of any size are exact, except that the second instruction cannot fall below a first
    /// instruction on the start line (it is recorded on the start line).
    /// </remarks>
    public static byte[] Encode(ReadOnlySpan<int> lines)
    {
        var output = new List<byte>();
        int line = 0, position = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var delta = lines[i] - line;
            if (delta == 0) continue;
            if (delta < 0 && i == 0) throw new ArgumentException("The first instruction cannot lie before the method's start line.", nameof(lines));
            var advance = i - position;
            // A fall needs an entry on the instruction before; the first one has none unless it moved.
            if (delta < 0 && i == 1 && line == 0) continue;
            if (delta > 0)
            {
                while (advance > 30)
                {
                    output.Add(30 << 3);
                    advance -= 30;
                }
                output.Add((byte)((advance << 3) | Math.Min(delta, 7)));
                for (delta -= Math.Min(delta, 7); delta > 0; delta -= Math.Min(delta, 7)) output.Add((byte)Math.Min(delta, 7));
            }
            else
            {
                // A lowering applies before the position moves, so it must advance exactly one.
                while (advance > 31)
                {
                    output.Add(30 << 3);
                    advance -= 30;
                }
                if (advance > 1) output.Add((byte)((advance - 1) << 3));
                var drop = -delta;
                if (drop <= 8)
                {
                    output.Add((byte)(248 + drop - 1));
                }
                else
                {
                    // Each 0 x lowers by x + 1; the closing byte advances one and raises one.
                    drop += 1;
                    while (drop > 0)
                    {
                        var x = Math.Min(drop, 256);
                        output.Add(0);
                        output.Add((byte)(x - 1));
                        drop -= x;
                    }
                    output.Add(1);
                }
            }
            position = i;
            line = lines[i];
        }
        return output.ToArray();
    }
}
