/*
 * Checks that the machine's line lookup returns the line of each instruction, both from tables the
 * compiler encodes and from tables given as bytes.
 */
using ModuleTool.Compiler;

namespace ModuleTool.Tests;

public class LineTableTests
{
    public static TheoryData<int[]> Lines => new()
    {
        new[] { 1 },
        new[] { 1, 1, 2 },
        new[] { 1, 3, 3, 3, 9, 10 },
        new[] { 1, 20, 21, 2, 2, 40 },
        new[] { 1, 1000, 3, 3, 500, 1 },
        new[] { 1, 9, 1, 9, 1, 9 },
        Enumerable.Range(0, 200).Select(i => 1 + i / 37 * 5).ToArray(),
        Enumerable.Range(0, 120).Select(i => i < 60 ? 1 : i == 60 ? 80 : 2).ToArray(),
        Enumerable.Range(0, 90).Select(i => i == 89 ? 1 : 300).Prepend(1).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EveryInstructionReadsBackItsLine(int[] lines)
    {
        var table = LineTable.Encode(lines);
        for (var i = 0; i < lines.Length; i++) Assert.Equal(lines[i], vm_loader.GetDebugLine(table, 0, i));
    }

    [Theory]
    [InlineData(new byte[] { 0x01, 0x11 }, new[] { 1, 1, 2 })]
    [InlineData(new byte[] { 0x01, 0xF9 }, new[] { 1, -1 })]
    public void TheWalkMatchesTheFormatsOwnExamples(byte[] table, int[] lines)
    {
        for (var i = 0; i < lines.Length; i++) Assert.Equal(lines[i], vm_loader.GetDebugLine(table, 0, i));
    }
}
