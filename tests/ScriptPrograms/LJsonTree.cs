/*
 * Run builds the whole tree before writing it, and the later stages depend on the earlier ones:
 * the formatted text is parsed into a second tree, which is compared with the compact text and
 * then queried. Bars separate the stages in the result. A last, separate parse of a malformed text
 * adds the error message.
 */
using System.Text;

namespace ScriptPrograms;

// Builds a tree of the typed dialect with every adder, writes it compact and formatted, reads the
// text back and reads typed values out of it.
public static class LJsonTree
{
    public static string Run()
    {
        var root = new LJsonObject();
        root.AddValue("flag", true);
        // The cast chooses the adder for the narrow type; the bare literal would be an int.
        root.AddValue("sb", (sbyte)-8);
        root.AddValue("b", (byte)200);
        root.AddValue("s", (short)-300);
        root.AddValue("us", (ushort)65535);
        root.AddValue("i", -5);
        root.AddValue("u", 3000000000u);
        root.AddValue("l", -3000000000L);
        root.AddValue("ul", 18446744073709551615ul);
        root.AddValue("f", 0.1f);
        root.AddValue("d", 1.0 / 3);
        root.AddValue("big", 1e20);
        root.AddValue("text", "line\n\"quoted\"\ttab");
        root.AddValue("bytes", new byte[] { 0, 171, 255 });
        // The cast names the overload, since a bare null would fit the byte array adder as well.
        root.AddValue("none", (string)null);
        root.AddValue("who \"me\"", 1);

        var list = new LJsonArray();
        list.AddValue(1);
        list.AddValue((string)null);
        var inner = new LJsonObject();
        inner.AddValue("k", "v");
        list.AddValue(inner);
        list.AddValue(new LJsonDataValue(-1.5f));
        root.AddValue("list", list);

        var sb = new StringBuilder();
        string compact = LJson.ToString(root);
        string formatted = LJson.ToString(root, true);
        // Turns line ends into / and tabs into _, so the layout stays visible in the result.
        sb.Append(compact).Append('|').Append(formatted.Replace("\r\n", "/").Replace("\t", "_")).Append('|');

        var back = LJson.Parse(formatted).ToObject();
        // Reparsing the formatted text and writing it compactly must give the first text again, so
        // the comparison covers values, names and their order.
        sb.Append(LJson.ToString(back) == compact).Append('|');
        sb.Append(back.GetInt("sb")).Append(',').Append(back.GetUInt("u")).Append(',').Append(back.GetLong("l")).Append(',');
        sb.Append(back.GetULong("ul")).Append(',').Append(back.GetValue("big").Type).Append(',').Append(back.GetString("text").Length).Append(',');
        // The name none was added with a null value, so these two calls ask about a name that is
        // present but empty.
        sb.Append(back.GetBinary("bytes")[1]).Append(',').Append(back.IsHaveValue("none")).Append(',').Append(back.GetInt("none", 7)).Append(',');
        var again = back.GetArray("list");
        sb.Append(again.Count).Append(',').Append(again.GetString(1) == null).Append(',').Append(again.GetObject(2).GetString("k")).Append(',');
        // Element 3 is the -1.5f, read here as an unsigned number. Seventeen names were added;
        // counting from zero, number 15 is the one with quotes in it.
        sb.Append(again.GetUInt(3)).Append(',').Append(back.GetNames().Length).Append(',').Append(back.GetNameAt(15)).Append('|');

        try
        {
            // The comma between the two members is missing. The exception's message goes into the
            // result, so a change of its wording changes this text.
            LJson.Parse("{a:1 b:2}");
            sb.Append("never");
        }
        catch (System.Exception e)
        {
            sb.Append(e.Message.Replace("\r\n", "/"));
        }
        return sb.ToString();
    }
}
