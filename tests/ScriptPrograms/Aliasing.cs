/*
 * Passes a variable and an assignment to that same variable in one expression, where the earlier
 * operand must keep the old value.
 */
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

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.Append(Swap(new Box("a"), new Box("b"))).Append(';');
        sb.Append(Strings("x", "y")).Append(';');
        var local = new Box("l");
        sb.Append(Use(local, local = new Box("m"))).Append(';');
        return sb.ToString();
    }
}
