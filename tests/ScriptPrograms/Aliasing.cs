using System.Text;

namespace ScriptPrograms;

public class Box
{
    public string Text;

    public Box(string text) => Text = text;
}

public static class Aliasing
{
    static string Use(Box first, Box second) => first.Text + "/" + (second == null ? "null" : second.Text);

    /// <summary>
    /// For boxes a and b this gives "a/b,b/null".
    /// </summary>
    static string Swap(Box a, Box b) => Use(a, a = b) + "," + Use(a, a = null);

    /// <summary>
    /// For "x" and "y" this gives "xyy".
    /// </summary>
    static string Strings(string s, string t) => s + (s = t) + s;

    // A by-reference argument is the place it names, whatever that holds.
    static void Through(ref int n, ref string s, out Box b)
    {
        n += 1;
        s = s + n;
        b = new Box(s);
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.Append(Swap(new Box("a"), new Box("b"))).Append(';');
        sb.Append(Strings("x", "y")).Append(';');
        var local = new Box("l");
        sb.Append(Use(local, local = new Box("m"))).Append(';');
        int n = 1;
        string text = "t";
        int[] counts = new int[2];
        string[] texts = { "u", "v" };
        Through(ref n, ref text, out local);
        Through(ref counts[1], ref texts[0], out var made);
        sb.Append(n).Append(text).Append(local.Text).Append(counts[1]).Append(texts[0]).Append(made.Text).Append(';');
        return sb.ToString();
    }
}
