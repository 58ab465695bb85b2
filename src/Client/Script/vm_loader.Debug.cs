public sealed partial class vm_loader
{
    /// <summary>
    /// The source line of instruction <paramref name="index"/> from a method's line table:
    /// <paramref name="startLine"/> plus the line the table reaches at that position.
    /// </summary>
    public static int GetDebugLine(ReadOnlySpan<byte> debug, int startLine, int index)
    {
        int line = 0, position = 0, carry = 0;
        for (var i = 0; i < debug.Length; i++)
        {
            var b = debug[i];
            if (b == 0)
            {
                if (++i >= debug.Length) break;
                line -= debug[i] + 1;
                carry = 1;
                continue;
            }
            int advance, delta;
            if (b >= 248)
            {
                line -= (b & 7) + 1;
                advance = 1;
                delta = 0;
            }
            else
            {
                advance = carry + (b >> 3);
                delta = b & 7;
            }
            position += advance;
            if (position > index) break;
            line += delta;
            if (position == index) break;
            carry = 0;
        }
        return startLine + line;
    }
}
