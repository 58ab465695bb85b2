/*
 * Appends JSON to a StringBuilder as the calls arrive, with no tree in between. Scalar values pass
 * through Split, which puts a comma before them when need_split says one is due. Names and opening
 * brackets make the same test but leave the flag off, so whatever directly follows them gets no
 * comma. Callers write a name before each object member and close each container they open.
 * ToString can be called at any point and returns the text so far.
 */
using System.Text;

// Writes JSON text into a builder, compact or with one member per line.
public class JsonTextWriter : JsonWriter
{
    readonly StringBuilder sb;
    /// <summary>
    /// True when a sibling already stands at the current level. One flag serves every depth,
    /// because closing a container sets it: the closed container is then itself the earlier
    /// sibling.
    /// </summary>
    bool need_split;
    readonly bool format;
    /// <summary>
    /// Counts open objects only, so arrays add no indent.
    /// </summary>
    int deep_value;

    public JsonTextWriter(bool format) : this(new StringBuilder(), format)
    {
    }

    public JsonTextWriter(StringBuilder sb, bool format)
    {
        this.sb = sb;
        this.format = format;
    }

    public override string ToString() => sb.ToString();

    public override void Clear()
    {
        // Also drops text that was already in a builder handed to the constructor.
        sb.Clear();
        need_split = false;
        deep_value = 0;
    }

    /// <summary>
    /// For [1,2] the bracket leaves the flag off, 1 turns it on without a comma, and 2 finds it on
    /// and gets one.
    /// </summary>
    void Split()
    {
        if (need_split) sb.Append(',');
        else need_split = true;
    }

    void NewLine()
    {
        sb.Append('\n');
        if (deep_value > 0) sb.Append(' ', deep_value);
    }

    public override void WriteName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (need_split)
        {
            sb.Append(',');
            // Keeps a comma from landing between the colon and the value; writing that value turns
            // the flag on again.
            need_split = false;
        }
        if (format) NewLine();
        JsonText.AppendQuoted(sb, name);
        sb.Append(':');
    }

    public override void WriteNull()
    {
        Split();
        sb.Append("null");
    }

    public override void Write(bool val)
    {
        Split();
        sb.Append(val ? "true" : "false");
    }

    public override void Write(char val)
    {
        Split();
        JsonText.AppendQuoted(sb, val);
    }

    public override void Write(sbyte val) => Write((long)val);

    public override void Write(byte val) => Write((long)val);

    public override void Write(short val) => Write((long)val);

    public override void Write(ushort val) => Write((long)val);

    public override void Write(int val) => Write((long)val);

    public override void Write(uint val) => Write((long)val);

    public override void Write(long val)
    {
        Split();
        JsonText.AppendInteger(sb, val);
    }

    /// <summary>
    /// Not routed through long like the smaller types, since values above long.MaxValue would not
    /// fit.
    /// </summary>
    public override void Write(ulong val)
    {
        Split();
        JsonText.AppendInteger(sb, val);
    }

    public override void Write(float val)
    {
        Split();
        if (float.IsFinite(val)) JsonText.AppendNumber(sb, val);
        else AppendNonFinite(val);
    }

    public override void Write(double val)
    {
        Split();
        if (double.IsFinite(val)) JsonText.AppendNumber(sb, val);
        else AppendNonFinite(val);
    }

    // NaN and the infinities have no JSON number form; as quoted text they stay valid JSON and
    // the readers turn them back into the same double.
    void AppendNonFinite(double val) =>
        sb.Append(double.IsNaN(val) ? "\"NaN\"" : val > 0 ? "\"Infinity\"" : "\"-Infinity\"");

    public override void Write(decimal val)
    {
        Split();
        sb.Append(JsonText.Decimal(val));
    }

    public override void Write(DateTime val)
    {
        Split();
        // A default DateTime has zero ticks and becomes null. Split has already run, so the comma
        // is right on this path too.
        if (val.Ticks == 0)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        sb.Append(JsonText.Date(val));
        sb.Append('"');
    }

    public override void Write(string? val)
    {
        Split();
        if (val is null) sb.Append("null");
        else JsonText.AppendQuoted(sb, val);
    }

    public override void BeginObject()
    {
        if (need_split)
        {
            sb.Append(',');
            need_split = false;
        }
        sb.Append('{');
        deep_value++;
    }

    public override void EndObject()
    {
        need_split = true;
        // Lowered before NewLine so the closing brace sits one space left of the members; for an
        // outermost object that is column zero.
        deep_value--;
        if (format) NewLine();
        sb.Append('}');
    }

    public override void BeginArray()
    {
        if (need_split)
        {
            sb.Append(',');
            need_split = false;
        }
        sb.Append('[');
    }

    public override void EndArray()
    {
        need_split = true;
        sb.Append(']');
    }
}
