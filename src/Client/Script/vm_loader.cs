/*
 * Parses a module file in one forward pass over a byte array. LoadModule creates a reader for a
 * single use, and its position moves through the header, strings, type records with their fields
 * and methods, the switch table and the binary table. The order of the reads is the file format,
 * so swapping two of them misreads the rest. Type objects are created before any is filled, which
 * lets references point forward, and names are built once all are filled. Malformed data ends the
 * load with an exception.
 */
using System.Text;

/// <summary>
/// Reads the unpacked bytes of a module file into a <see cref="vm_module_info"/>. The reader
/// resolves nothing against the environment; it only checks that the bytes hold what they claim,
/// so a count never allocates more than the remaining bytes can fill.
/// </summary>
public sealed partial class vm_loader
{
    /// <summary>Largest unpacked module accepted; real modules are a few megabytes.</summary>
    public const int MAX_MODULE_BYTES = 16 << 20;

    /// <summary>Deepest nesting of element, declaring and argument types in one name.</summary>
    public const int MAX_NAME_DEPTH = 64;

    /// <summary>
    /// Counted in characters; it bounds names that grow by repeating shared arguments even when the
    /// nesting is shallow.
    /// </summary>
    public const int MAX_NAME_LENGTH = 4096;

    // Fewest bytes each record can take, so counts are checked against what is left.
    const int MIN_TYPE_BYTES = 10, MIN_FIELD_BYTES = 2, MIN_METHOD_BYTES = 11, MIN_HANDLER_BYTES = 4;

    /// <summary>
    /// Invalid UTF-8 turns into replacement characters instead of raising an exception.
    /// </summary>
    static readonly UTF8Encoding s_utf8 = new(false, false);

    readonly byte[] mData;
    /// <summary>
    /// End of the valid data. The buffer from ReadAll can be longer, so bounds are tested against
    /// this and not against the array length.
    /// </summary>
    readonly int mEnd;
    int mPos;
    /// <summary>
    /// Running total over the methods of the module, including the extra record each one takes.
    /// </summary>
    long mCodeRecords;

    vm_loader(byte[] data, int length)
    {
        mData = data;
        mEnd = length;
    }

    /// <summary>Reads a module from a stream of unpacked bytes; the stream is closed in every case.</summary>
    public static vm_module_info LoadModule(Stream stream)
    {
        try
        {
            var (data, length) = ReadAll(stream);
            return new vm_loader(data, length).LoadModule();
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>
    /// The array is read in place, without a copy.
    /// </summary>
    public static vm_module_info LoadModule(byte[] data) => new vm_loader(data, data.Length).LoadModule();

    static (byte[], int) ReadAll(Stream stream)
    {
        var buffer = new byte[64 * 1024];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length >= MAX_MODULE_BYTES)
                {
                    // At the size limit one more byte is tried: the end of the stream means the
                    // module fits exactly, anything else means it is too large.
                    if (stream.ReadByte() < 0) break;
                    throw new InvalidDataException("模块文件过大");
                }
                // Doubles from 64 KiB; eight doublings reach the 16 MiB limit.
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MAX_MODULE_BYTES));
            }
            // A stream may return less than asked for, so only a read of 0 ends the loop.
            var n = stream.Read(buffer, length, buffer.Length - length);
            if (n <= 0) break;
            length += n;
        }
        return (buffer, length);
    }

    int Remaining => mEnd - mPos;

    vm_module_info LoadModule()
    {
        if (ReadUInt32() != vm_module_info.MAGIC) throw new InvalidDataException("文件格式错误或版本不匹配");
        var module = new vm_module_info { Time = ReadUInt32() };

        // An empty string still takes its terminating 0 byte, hence a minimum of 1.
        var strings = new string?[ReadCount(1)];
        for (var i = 0; i < strings.Length; i++) strings[i] = ReadString();
        module.StringTable = strings;
        // The name is a reference into the string table, which must therefore be assigned first.
        module.Name = ReadString(module);

        var types = new vm_type_info[ReadCount(MIN_TYPE_BYTES)];
        // Tokens count from 0, while references in the file count from 1 and use 0 for none.
        for (var i = 0; i < types.Length; i++) types[i] = new vm_type_info { DeclaringModule = module, Token = (uint)i };
        module.Types = types;
        foreach (var t in types) LoadType(t);

        var fields = new List<vm_field_info>();
        var methods = new List<vm_method_info>();
        foreach (var t in types)
        {
            GetTypeFullName(t, 0);
            if (t.Fields != null) fields.AddRange(t.Fields);
            if (t.StaticFields != null) fields.AddRange(t.StaticFields);
            if (t.Methods != null) methods.AddRange(t.Methods);
        }
        // The shared builder is emptied after each name. If a name is refused, the builder is not
        // returned and the next caller gets a new one.
        var sb = vm_environment.GetStringBuilder();
        for (var i = 0; i < methods.Count; i++)
        {
            // A token is the position in the module-wide table: methods in type order, and fields
            // likewise, with the instance fields of a type before its static ones.
            methods[i].Token = (uint)i;
            GetMethodFullName(methods[i], sb);
            methods[i].FullName = sb.ToString();
            sb.Clear();
        }
        vm_environment.ReleaseStringBuilder(sb);
        module.MethodTable = methods.ToArray();
        for (var i = 0; i < fields.Count; i++) fields[i].Token = (uint)i;
        module.FieldTable = fields.ToArray();

        var switches = new int[ReadCount(1)];
        // Entries come as signed record distances and are kept in bytes: 3 becomes 36. An entry
        // too large for that raises an OverflowException instead of wrapping.
        for (var i = 0; i < switches.Length; i++) switches[i] = checked(ReadInt() * vm_instruction.SIZE);
        module.SwitchTable = switches;

        // A binary table shorter than announced is a damaged file, not zero-filled data.
        var binary = ReadCount(1, "二进制表不完整");
        module.BinaryTable = mData.AsSpan(mPos, binary).ToArray();
        mPos += binary;
        return module;
    }

    /// <summary>A count of items that take at least <paramref name="minBytes"/> each.</summary>
    int ReadCount(int minBytes, string? shortMessage = null)
    {
        var count = ReadUInt();
        // The product is made in long, so a huge count cannot wrap past the test. With 40 bytes
        // left, 5 types of at least 10 bytes are refused. A count that passes fits an int.
        if ((long)count * minBytes > Remaining)
        {
            if (shortMessage != null) throw new InvalidDataException(shortMessage);
            throw new InvalidDataException($"数量超出数据长度：{count}");
        }
        return (int)count;
    }

    /// <summary>
    /// Ten values are read at the least, one byte each, which is where MIN_TYPE_BYTES comes from; a
    /// change to the reads here or in LoadMethod has to keep its minimum in step.
    /// </summary>
    void LoadType(vm_type_info t)
    {
        var module = t.DeclaringModule!;
        t.Flags = ReadUInt();
        t.BaseType = ReadTypeRef(module);
        t.InterfaceType = ReadTypeRef(module);
        t.DeclaringType = ReadTypeRef(module);
        t.Namespace = ReadString(module);
        t.Name = ReadString(module);
        t.GenericArguments = ReadTypeList(module);
        t.Fields = LoadFields(t);
        t.StaticFields = LoadFields(t);
        var count = ReadCount(MIN_METHOD_BYTES);
        if (count > 0)
        {
            t.Methods = new vm_method_info[count];
            for (var i = 0; i < count; i++) t.Methods[i] = LoadMethod(t);
        }
    }

    vm_field_info[]? LoadFields(vm_type_info t)
    {
        var count = ReadCount(MIN_FIELD_BYTES);
        // No fields gives null, not an empty array, and LoadModule tests for that.
        if (count == 0) return null;
        var fields = new vm_field_info[count];
        for (var i = 0; i < count; i++) fields[i] = LoadField(t);
        return fields;
    }

    vm_field_info LoadField(vm_type_info t)
    {
        var f = new vm_field_info { DeclareType = t, Name = ReadString(t.DeclaringModule!) };
        // An enum member stores its value where other fields store a type reference; its type is
        // the enum itself.
        if (t.IsEnum)
        {
            f.Type = t;
            f.Value = ReadInt();
        }
        else
        {
            f.Type = ReadTypeRef(t.DeclaringModule!);
        }
        return f;
    }

    vm_method_info LoadMethod(vm_type_info t)
    {
        var module = t.DeclaringModule!;
        var m = new vm_method_info { DeclareType = t };
        m.File = ReadString(module);
        m.StartLine = (int)ReadUInt();
        m.Name = ReadString(module);
        m.GenericParameters = ReadTypeList(module);
        m.ReturnType = ReadTypeRef(module);
        m.Flags = ReadUInt();
        m.Parameters = ReadTypeList(module);

        var count = ReadCount(1);
        if (count > 0)
        {
            // Each method takes one record more in the code area; refuse what cannot fit there.
            mCodeRecords += count + 1;
            // The limit is 12,582,912 / 12 - 1 = 1,048,575 records, as the first record of the
            // code area is left unused. The test precedes the allocation.
            if (mCodeRecords > vm_environment.CODE_AREA_RECORDS) throw new InvalidDataException("代码区空间不足");
            m.Instructions = new vm_instruction_info[count];
            for (var i = 0; i < count; i++) LoadInstruction(ref m.Instructions[i]);
        }

        count = ReadCount(MIN_HANDLER_BYTES);
        if (count > 0)
        {
            m.ExceptionHandlers = new vm_try_catch_info[count];
            for (var i = 0; i < count; i++)
            {
                // The reference makes the assignments land in the array element.
                ref var h = ref m.ExceptionHandlers[i];
                h.TryStart = (int)ReadUInt();
                h.TryEnd = (int)ReadUInt();
                h.Type = ReadTypeRef(module);
                h.Handler = (int)ReadUInt();
            }
        }

        m.Locals = ReadTypeList(module);
        count = ReadCount(1);
        if (count > 0)
        {
            // Line table, decoded by GetDebugLine together with StartLine.
            m.Debug = mData.AsSpan(mPos, count).ToArray();
            mPos += count;
        }
        return m;
    }

    vm_type_info?[]? ReadTypeList(vm_module_info module)
    {
        var count = ReadCount(1);
        // Callers see an empty list as null; for GenericArguments that means a name without angle
        // brackets.
        if (count == 0) return null;
        var list = new vm_type_info?[count];
        for (var i = 0; i < count; i++) list[i] = ReadTypeRef(module);
        return list;
    }

    // ---- primitive encodings ----

    byte ReadByte()
    {
        if (mPos >= mEnd) throw new EndOfStreamException("模块数据意外结束");
        return mData[mPos++];
    }

    uint ReadUInt32()
    {
        if (Remaining < 4) throw new EndOfStreamException("模块数据意外结束");
        var v = BitConverter.ToUInt32(mData, mPos);
        // The file is little-endian, so a big-endian machine swaps the bytes.
        if (!BitConverter.IsLittleEndian) v = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
        mPos += 4;
        return v;
    }

    /// <summary>A varuint in 32-bit arithmetic: shift counts wrap at 32, higher bits are lost.</summary>
    public uint ReadUInt()
    {
        // Seven bits a byte, lowest first: 0xAC 0x02 is 44 + (2 << 7) = 300.
        uint value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = ReadByte();
            // The ninth byte ends the number whatever its high bit says, so a run of continuation
            // bytes cannot go on for ever.
            if (shift == 56) return value | ((uint)b << (shift & 31));
            value |= (uint)(b & 0x7F) << (shift & 31);
            if ((b & 0x80) == 0) return value;
        }
    }

    public ulong ReadULong()
    {
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = ReadByte();
            // Eight bytes give 56 bits and the ninth gives all of its 8, which fills the 64.
            if (shift == 56) return value | ((ulong)b << 56);
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
    }

    public int ReadInt()
    {
        var u = ReadUInt();
        // Zigzag decoding: the lowest bit is the sign, so 0, 1, 2, 3 become 0, -1, 1, -2.
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    public long ReadLong()
    {
        var u = ReadULong();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A cstring: UTF-8 bytes up to a 0 byte.</summary>
    public string ReadString()
    {
        // The search stops at the end of the valid data, so bytes left over in the buffer cannot
        // end a string.
        var end = Array.IndexOf(mData, (byte)0, mPos, mEnd - mPos);
        if (end < 0) throw new EndOfStreamException("模块数据意外结束");
        var s = end == mPos ? "" : s_utf8.GetString(mData, mPos, end - mPos);
        mPos = end + 1;
        return s;
    }

    /// <summary>A stringref: 0 is null, k names string table entry k - 1.</summary>
    public string? ReadString(vm_module_info module)
    {
        var k = ReadUInt();
        if (k == 0) return null;
        if (k > module.StringTable.Length) throw new InvalidDataException($"字符串索引越界：{k}");
        return module.StringTable[k - 1];
    }

    /// <summary>A typeref: 0 is none, k names type record k - 1 (forward references allowed).</summary>
    public vm_type_info? ReadTypeRef(vm_module_info module)
    {
        var k = ReadUInt();
        if (k == 0) return null;
        if (k > module.Types.Length) throw new InvalidDataException($"类型索引越界：{k}");
        // During LoadType the record returned may still be unfilled, so callers there keep the
        // reference and do not read its fields.
        return module.Types[k - 1];
    }

    float ReadFloat() => BitConverter.Int32BitsToSingle((int)ReadUInt32());

    double ReadDouble()
    {
        // The low word comes first in the file.
        var lo = ReadUInt32();
        var hi = ReadUInt32();
        return BitConverter.Int64BitsToDouble((long)(((ulong)hi << 32) | lo));
    }
}
