namespace ModuleTool.Compiler;

/// <summary>The debug line table: instruction index to source line, relative to the method's start line.</summary>
public static class LineTable
{
    /// <summary>Encodes one line per instruction. The first line must be at least 1 (the table has no byte for "0 at 0").</summary>
    public static byte[] Encode(int[] lines)
    {
        var bytes = new List<byte>();
        if (lines.Length == 0) return [];
        var pos = 0;
        var line = 0;
        var landed = false;
        for (var i = 0; i < lines.Length; i++)
        {
            var target = lines[i];
            if (landed && target == line) continue;
            var advance = i - pos;
            var delta = target - line;
            if (delta > 7)
            {
                // Raises beyond one byte are made at the previous position, after the walk for it has stopped.
                if (advance > 1) Move(bytes, advance - 1, 0, ref landed);
                else if (!landed) throw new ArgumentException("the first line must be small", nameof(lines));
                while (delta > 7)
                {
                    var step = Math.Min(7, delta - 7);
                    bytes.Add((byte)step);
                    delta -= step;
                }
                advance = advance > 1 ? 1 : advance;
            }
            if (delta < 0)
            {
                // A drop applies to every later instruction at once, so it is made one step before its line.
                if (advance == 0) throw new ArgumentException("a line cannot drop at the first instruction", nameof(lines));
                if (advance > 1) Move(bytes, advance - 1, 0, ref landed);
                if (delta >= -8) bytes.Add((byte)(248 + (-delta - 1)));
                else
                {
                    while (delta < -255)
                    {
                        bytes.Add(0);
                        bytes.Add(255);
                        delta += 256;
                    }
                    bytes.Add(0);
                    bytes.Add((byte)(-delta));
                    bytes.Add(1);
                }
                landed = true;
            }
            else Move(bytes, advance, delta, ref landed);
            pos = i;
            line = target;
        }
        return [.. bytes];
    }

    static void Move(List<byte> bytes, int advance, int delta, ref bool landed)
    {
        while (advance > 30)
        {
            bytes.Add(30 << 3);
            advance -= 30;
        }
        var b = (advance << 3) | delta;
        if (b == 0 || b > 247) throw new ArgumentException("unencodable line step");
        bytes.Add((byte)b);
        landed = true;
    }
}
