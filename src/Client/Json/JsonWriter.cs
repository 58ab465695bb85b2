// The push writer: the tree and the mapper write JSON only through these calls.
public abstract class JsonWriter
{
    protected JsonWriter()
    {
    }

    public abstract void Clear();

    /// <summary>
    /// The named overloads, BeginObject(string) and BeginArray(string) call this immediately before
    /// the value call, so an implementation must take a name followed by one value, where a whole
    /// object or array counts as one.
    /// </summary>
    public abstract void WriteName(string name);

    public abstract void WriteNull();

    public abstract void Write(bool val);

    public abstract void Write(char val);

    public abstract void Write(sbyte val);

    public abstract void Write(byte val);

    public abstract void Write(short val);

    public abstract void Write(ushort val);

    public abstract void Write(int val);

    public abstract void Write(uint val);

    public abstract void Write(long val);

    public abstract void Write(ulong val);

    public abstract void Write(float val);

    public abstract void Write(double val);

    public abstract void Write(decimal val);

    public abstract void Write(DateTime val);

    /// <summary>
    /// Null reaches this from the named overload without a check, after the name has gone out, so
    /// an implementation has to write some value for it.
    /// </summary>
    public abstract void Write(string? val);

    public abstract void BeginObject();

    public abstract void EndObject();

    public abstract void BeginArray();

    public abstract void EndArray();

    /// <summary>
    /// A null reference becomes a JSON null; otherwise the value drives this writer itself through
    /// Stringify, calling back into the methods above.
    /// </summary>
    public virtual void Write(JsonValue? value)
    {
        if (value is null) WriteNull();
        else value.Stringify(this);
    }

    public void WriteNull(string name)
    {
        WriteName(name);
        WriteNull();
    }

    /// <summary>
    /// In these pairs the type of val selects the unnamed overload, so a byte or a decimal reaches
    /// the implementation in its own type rather than widened.
    /// </summary>
    public void Write(string name, bool val) { WriteName(name); Write(val); }

    public void Write(string name, char val) { WriteName(name); Write(val); }

    public void Write(string name, sbyte val) { WriteName(name); Write(val); }

    public void Write(string name, byte val) { WriteName(name); Write(val); }

    public void Write(string name, short val) { WriteName(name); Write(val); }

    public void Write(string name, ushort val) { WriteName(name); Write(val); }

    public void Write(string name, int val) { WriteName(name); Write(val); }

    public void Write(string name, uint val) { WriteName(name); Write(val); }

    public void Write(string name, long val) { WriteName(name); Write(val); }

    public void Write(string name, ulong val) { WriteName(name); Write(val); }

    public void Write(string name, float val) { WriteName(name); Write(val); }

    public void Write(string name, double val) { WriteName(name); Write(val); }

    public void Write(string name, decimal val) { WriteName(name); Write(val); }

    public void Write(string name, DateTime val) { WriteName(name); Write(val); }

    public void Write(string name, string? val) { WriteName(name); Write(val); }

    public void BeginObject(string name)
    {
        WriteName(name);
        BeginObject();
    }

    public void BeginArray(string name)
    {
        WriteName(name);
        BeginArray();
    }

    /// <summary>
    /// A JsonValue is sent to the virtual overload, so that a subclass overriding it also sees
    /// values passed by interface; other implementations of the interface write themselves
    /// directly.
    /// </summary>
    public void Write(IJsonValue? value)
    {
        if (value is null) WriteNull();
        else if (value is JsonValue v) Write(v);
        else value.Stringify(this);
    }

    // Copies the value under the reader's cursor, with everything nested in it, and leaves the
    // reader after it.
    public void Write(JsonReader json)
    {
        ArgumentNullException.ThrowIfNull(json);
        switch (json.CurrentToken)
        {
            case JsonTokenType.Null:
                // WriteNull touches the writer alone, so the reader has to be moved past the null
                // separately; the scalar cases below advance it by reading.
                WriteNull();
                json.SkipValue();
                break;
            case JsonTokenType.True:
            case JsonTokenType.False:
                Write(json.ReadBool());
                break;
            case JsonTokenType.Interger:
                // Integers are copied as long and floats as double, whatever narrower type they
                // first had.
                Write(json.ReadLong());
                break;
            case JsonTokenType.Float:
                Write(json.ReadDouble());
                break;
            case JsonTokenType.String:
                Write(json.ReadString());
                break;
            case JsonTokenType.BeginObject:
                BeginObject();
                json.BeginObject();
                // The recursive call has to leave the reader after the member's value, or MoveNext
                // would not find the next one. For {"a":[1]} the calls are BeginObject,
                // WriteName("a"), BeginArray, Write(1L), EndArray, EndObject.
                while (json.MoveNext())
                {
                    WriteName(json.PeekName()!);
                    Write(json);
                }
                json.EndObject();
                EndObject();
                break;
            case JsonTokenType.BeginArray:
                BeginArray();
                json.BeginArray();
                while (!json.IsArrayEnd()) Write(json);
                json.EndArray();
                EndArray();
                break;
            default:
                // Reached when the cursor is on a token that starts no value listed above; what
                // was already written stays in the writer.
                throw new Exception();
        }
    }
}
