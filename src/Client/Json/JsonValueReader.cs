/*
 * Reads a value tree with a cursor made of parent, index, current and at_end. Opening a container
 * pushes the outer cursor on a stack and starts a new one inside; closing pops it back. In an
 * array each read moves on to the next element by itself, while in an object the caller moves with
 * MoveNext or MoveTo and then reads the member. A null current stands for JSON null, and the read
 * methods turn it into zero, false or null.
 */
using System.Numerics;
// Walks a value tree through the reader interface, so everything that reads text can read a tree.
public class JsonValueReader : JsonReader
{
    /// <summary>
    /// The outer cursor as it stood when a container was opened, restored by End.
    /// </summary>
    public struct ValueStatus
    {
        public JsonValue? parent;
        public int index;
        public JsonValue? current;
        public bool at_end;

        public ValueStatus(JsonValue? parent, int index, JsonValue? current, bool at_end)
        {
            this.parent = parent;
            this.index = index;
            this.current = current;
            this.at_end = at_end;
        }
    }

    JsonValue? parent;
    int index;
    JsonValue? current;
    /// <summary>
    /// Starts true because the root has no siblings. This also keeps MoveNext from calling Step
    /// while parent is null.
    /// </summary>
    bool at_end = true;
    readonly Stack<ValueStatus> stacks = new();

    public JsonValueReader(JsonValue? value) => current = value;

    /// <summary>
    /// Never yields Name, EndObject or EndArray. Past the last element the result is Null, the same
    /// as for a null element, so loops must test IsArrayEnd.
    /// </summary>
    public override JsonTokenType CurrentToken
    {
        get
        {
            if (current is null) return JsonTokenType.Null;
            return current.Type switch
            {
                JsonValueType.Null => JsonTokenType.Null,
                JsonValueType.Bool => current.BoolValue ? JsonTokenType.True : JsonTokenType.False,
                JsonValueType.Interger => JsonTokenType.Interger,
                JsonValueType.Float => JsonTokenType.Float,
                JsonValueType.String => JsonTokenType.String,
                JsonValueType.Object => JsonTokenType.BeginObject,
                JsonValueType.Array => JsonTokenType.BeginArray,
                _ => JsonTokenType.None,
            };
        }
    }

    bool Step()
    {
        index++;
        if (index >= parent!.MemberCount)
        {
            current = null;
            at_end = true;
            return false;
        }
        at_end = false;
        current = parent is JsonObject o ? o.GetValueAt(index) : ((JsonArray)parent).GetValue(index);
        return true;
    }

    public override bool MoveNext() => !at_end && Step();

    /// <summary>
    /// Advances in arrays only. In an object or at the root the cursor stays put, so the same value
    /// can be read again.
    /// </summary>
    void Next()
    {
        if (parent is JsonArray) MoveNext();
    }

    public override bool BeginObject()
    {
        var v = current;
        // Moves the outer cursor past this container before it is saved, so End lands on the
        // following element. In an array a value of another kind is therefore consumed even when
        // the result is false.
        Next();
        if (v is not JsonObject o) return false;
        Enter();
        stacks.Push(new ValueStatus(parent, index, current, at_end));
        parent = o;
        // Stands before the first member, so MoveNext or MoveTo must come before PeekName or a
        // read. For an empty object at_end is already true and MoveNext returns false.
        index = -1;
        current = null;
        at_end = o.Count == 0;
        return true;
    }

    public override bool BeginArray()
    {
        var v = current;
        Next();
        if (v is not JsonArray a) return false;
        Enter();
        stacks.Push(new ValueStatus(parent, index, current, at_end));
        parent = a;
        // Unlike an object, an array opens on its first element, so the caller tests IsArrayEnd
        // and reads without calling MoveNext first.
        index = 0;
        at_end = a.Count == 0;
        current = at_end ? null : a.GetValue(0);
        return true;
    }

    // A tree built in code may nest without end or hold itself; whoever walks it recursively
    // (the tree builder, the mapper, a writer copying it) stops here as the text reader stops.
    void Enter()
    {
        // The stack holds one entry per open container, so MAX_DEPTH of them may be open and
        // opening one more throws.
        if (stacks.Count >= JsonText.MAX_DEPTH) throw new FormatException("Invalid JSON:Nesting deeper than " + JsonText.MAX_DEPTH + " levels");
    }

    public override bool EndObject() => End();

    public override bool EndArray() => End();

    bool End()
    {
        if (stacks.Count == 0) throw new InvalidOperationException("No object or array is open");
        // Restores the saved cursor without walking the rest, so a container may be closed before
        // all of it is read.
        var saved = stacks.Pop();
        parent = saved.parent;
        index = saved.index;
        current = saved.current;
        at_end = saved.at_end;
        return true;
    }

    public override bool IsArrayEnd() => at_end;

    JsonObject OpenObject() =>
        parent as JsonObject ?? throw new InvalidOperationException("No object is open");

    /// <summary>
    /// Scans from the first member, so names can be sought in any order, even after MoveNext has
    /// returned false. Matching is case-sensitive. A miss leaves the cursor where it was, and a hit
    /// lets MoveNext carry on from the found member.
    /// </summary>
    public override bool MoveTo(string name)
    {
        var o = OpenObject();
        for (int i = 0; i < o.Count; i++)
        {
            if (string.Equals(o.GetNameAt(i), name, StringComparison.Ordinal))
            {
                index = i;
                current = o.GetValueAt(i);
                at_end = false;
                return true;
            }
        }
        return false;
    }

    public override string? PeekName() => OpenObject().GetNameAt(index);

    /// <summary>
    /// Counts everything in the open container, not what is left to read; zero at the root.
    /// </summary>
    public override int PeekValueCount() => parent?.MemberCount ?? 0;

    public override void SkipValue() => Next();

    /// <summary>
    /// Keeps only the low bits that fit T: 300 read as a byte gives 44, and -1 read as a ulong
    /// gives ulong.MaxValue.
    /// </summary>
    T Integral<T>() where T : IBinaryInteger<T>
    {
        T v = current is null ? T.Zero : T.CreateTruncating(current.IntergerValue);
        Next();
        return v;
    }

    public override bool ReadBool()
    {
        bool v = current is not null && current.BoolValue;
        Next();
        return v;
    }

    public override char ReadChar()
    {
        char v = Json.AsChar(current);
        Next();
        return v;
    }

    public override sbyte ReadSByte() => Integral<sbyte>();

    public override byte ReadByte() => Integral<byte>();

    public override short ReadShort() => Integral<short>();

    public override ushort ReadUShort() => Integral<ushort>();

    public override int ReadInt() => Integral<int>();

    public override uint ReadUInt() => Integral<uint>();

    public override long ReadLong() => Integral<long>();

    public override ulong ReadULong() => Integral<ulong>();

    public override float ReadFloat()
    {
        float v = current is null ? 0f : (float)current.FloatValue;
        Next();
        return v;
    }

    public override double ReadDouble()
    {
        double v = current is null ? 0.0 : current.FloatValue;
        Next();
        return v;
    }

    public override decimal ReadDecimal()
    {
        decimal v = Json.AsDecimal(current);
        Next();
        return v;
    }

    public override DateTime ReadDateTime()
    {
        DateTime v = Json.AsDateTime(current);
        Next();
        return v;
    }

    public override string? ReadString()
    {
        string? v = current?.StringValue;
        Next();
        return v;
    }
}
