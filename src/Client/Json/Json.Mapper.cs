/*
 * Writes objects as JSON and builds or fills objects from JSON, driven by a cached description of
 * each type. Entry points fetch a TypeMetadataInfo through GetMetadata or MetadataOf, which build
 * it under the type_caches lock, and hand it to WriteObject or ParseInternal; these switch on its
 * code and recurse into elements and fields. Where the metadata carries typed element handlers or
 * compiled field delegates, those replace reflection. Writing keeps the open containers on a
 * shared JsonWritePath that must return to its starting depth; reading pairs each successful Begin
 * call with its End.
 */
using System.Collections;
using System.Reflection;
using System.Text;

// The typed-object mapper: what the mapper does with a type is decided once and cached.
//
// Script-machine types take a second path with their own cache (keyed by vm_type) under the same
// lock; it is Json.Mapper.Script.cs. Host types below do not depend on it, except that a script
// object handed to a host entry point is mapped by its script type, never as the host class that
// holds it.
public static partial class Json
{
    /// <summary>
    /// Names and order both carry meaning. MakeSetter finds a reader method by joining "Read" to
    /// the name, so Int needs ReadInt, and WriteObject tests the range Bool to ULong to recognise
    /// codes that a boxed script enumeration can have.
    /// </summary>
    public enum TypeMetadataType
    {
        Object = 0,
        Bool = 1,
        Char = 2,
        SByte = 3,
        Byte = 4,
        Short = 5,
        UShort = 6,
        Int = 7,
        UInt = 8,
        Long = 9,
        ULong = 10,
        Float = 11,
        Double = 12,
        String = 13,
        Decimal = 14,
        DateTime = 15,
        Array = 16,
        List = 17,
        Dictionary = 18,
        IValue = 19,
    }

    /// <summary>
    /// One instance is shared by all users of a type once it is cached, so it must not change after
    /// its build. An enumeration has no instance of its own: its cache entry is that of its
    /// underlying integer, and type then names the integer.
    /// </summary>
    public class TypeMetadataInfo
    {
        public Type type;
        /// <summary>
        /// Null for host types. When set, NewValue creates instances through the script type
        /// instead of through type.
        /// </summary>
        public vm_type? vmtype;
        public TypeMetadataType code;
        /// <summary>
        /// The element type of an array or list, or the value type of a dictionary; null for the
        /// other codes.
        /// </summary>
        public TypeMetadataInfo? subtype;
        /// <summary>
        /// Set for Object only, and still null while that type's own fields are being resolved.
        /// </summary>
        public FieldMetadataInfo[]? fields;
        // The fields' names, where they are distinct.
        internal string[]? names;
        // Set for E[], List<E> and Dictionary<string, E> where E is a primitive or text.
        internal TypedElements? elements;

        public TypeMetadataInfo(Type type, TypeMetadataType code)
        {
            this.type = type;
            this.code = code;
        }

        public TypeMetadataInfo(vm_type vmtype, TypeMetadataType code)
        {
            // The host type is kept as well, because lists, arrays and dictionaries of script
            // elements are still created from it.
            type = vmtype.NativeType;
            this.vmtype = vmtype;
            this.code = code;
        }
    }

    /// <summary>
    /// Pairs a JSON member name with the field it fills. The constructor leaves both delegates
    /// null, so a field made without them goes through reflection.
    /// </summary>
    public struct FieldMetadataInfo
    {
        public string name;
        public TypeMetadataInfo type;
        public FieldInfo info;
        // Reads the field's value and stores it; null where the general path serves.
        internal Action<object, JsonReader>? set;
        // Writes the field's value; null where the general path serves.
        internal Action<object, JsonWriter, JsonWritePath>? write;

        public FieldMetadataInfo(string name, TypeMetadataInfo type, FieldInfo info)
        {
            this.name = name;
            this.type = type;
            this.info = info;
        }
    }

    const string KEY_NOT_TEXT = "Dictionary keys must be text, not ";

    /// <summary>
    /// Read and set under the type_caches lock, by the host and the script GetMetadata alike.
    /// </summary>
    static bool type_caches_inited;

    // Also the lock of every metadata look-up and build; never held while reading or writing.
    static readonly Dictionary<Type, TypeMetadataInfo> type_caches = new();

    // ---- metadata ----

    static void InitTypeCaches()
    {
        // The indexer overwrites, so running the whole fill a second time does no harm.
        void Add(Type t, TypeMetadataType code) => type_caches[t] = new TypeMetadataInfo(t, code);
        Add(typeof(bool), TypeMetadataType.Bool);
        Add(typeof(char), TypeMetadataType.Char);
        Add(typeof(sbyte), TypeMetadataType.SByte);
        Add(typeof(byte), TypeMetadataType.Byte);
        Add(typeof(short), TypeMetadataType.Short);
        Add(typeof(ushort), TypeMetadataType.UShort);
        Add(typeof(int), TypeMetadataType.Int);
        Add(typeof(uint), TypeMetadataType.UInt);
        Add(typeof(long), TypeMetadataType.Long);
        Add(typeof(ulong), TypeMetadataType.ULong);
        Add(typeof(float), TypeMetadataType.Float);
        Add(typeof(double), TypeMetadataType.Double);
        Add(typeof(string), TypeMetadataType.String);
        Add(typeof(decimal), TypeMetadataType.Decimal);
        Add(typeof(DateTime), TypeMetadataType.DateTime);
        // Set last, so a fill that stopped on an exception is repeated at the next look-up instead
        // of passing as complete.
        type_caches_inited = true;
    }

    /// <summary>
    /// Returns the cached entry or builds it together with every type it reaches. The lock is held
    /// for the whole build, so other threads cannot see an entry whose subtype or fields are still
    /// missing.
    /// </summary>
    static TypeMetadataInfo GetMetadata(Type type)
    {
        lock (type_caches)
        {
            if (!type_caches_inited) InitTypeCaches();
            if (type_caches.TryGetValue(type, out var m)) return m;
            // Records each type entered during this build, nested ones included, so that the catch
            // can remove exactly those and leave older entries alone.
            var added = new List<Type>();
            try
            {
                return AddType(type, added);
            }
            catch
            {
                // A half-built entry (say, an object whose field list stopped at a bad dictionary)
                // must not be found later as if complete, so the whole build is undone and fails
                // again on the next use.
                foreach (var t in added) type_caches.Remove(t);
                throw;
            }
        }
    }

    /// <summary>
    /// Call only with the lock held. During a build the entry returned may be unfinished, so
    /// callers may keep the reference and read its code, but must not rely on its subtype or fields
    /// yet.
    /// </summary>
    static TypeMetadataInfo Resolve(Type type, List<Type> added) =>
        type_caches.TryGetValue(type, out var m) ? m : AddType(type, added);

    static TypeMetadataInfo Enter(Type type, TypeMetadataType code, List<Type> added)
    {
        // Entered before its parts are resolved, so a type that refers to itself ends.
        var m = new TypeMetadataInfo(type, code);
        // The cache entry and the undo record go together; an entry missing from added would
        // survive a failed build.
        type_caches[type] = m;
        added.Add(type);
        return m;
    }

    /// <summary>
    /// The order of the tests decides the mapping. A generic list that also implements IJsonValue
    /// is mapped as a list, because the list test comes first, and whatever passes no test is
    /// mapped field by field.
    /// </summary>
    static TypeMetadataInfo AddType(Type type, List<Type> added)
    {
        TypeMetadataInfo m;
        if (type.IsArray)
        {
            m = Enter(type, TypeMetadataType.Array, added);
            m.subtype = Resolve(type.GetElementType()!, added);
            // Needs the resolved subtype. For an array of a byte-based enumeration the subtype is
            // byte, but the container is not byte[], so this gives null and the general path
            // converts each element.
            m.elements = MakeElements(type, m.subtype);
            return m;
        }
        if (type.IsEnum)
        {
            // The same metadata object is cached under both types, so an int-based enumeration
            // gets code Int and is read and written as a number.
            m = Resolve(Enum.GetUnderlyingType(type), added);
            type_caches[type] = m;
            added.Add(type);
            return m;
        }
        if (type.IsGenericType && typeof(IList).IsAssignableFrom(type))
        {
            m = Enter(type, TypeMetadataType.List, added);
            m.subtype = Resolve(type.GetGenericArguments()[0], added);
            m.elements = MakeElements(type, m.subtype);
            return m;
        }
        if (type.IsGenericType && typeof(IDictionary).IsAssignableFrom(type))
        {
            var args = type.GetGenericArguments();
            // The key is checked before the dictionary is entered. An enumeration key resolves to
            // an integer code and is refused here too, since JSON member names are text.
            if (Resolve(args[0], added).code != TypeMetadataType.String)
                throw new NotSupportedException(KEY_NOT_TEXT + args[0].FullName);
            m = Enter(type, TypeMetadataType.Dictionary, added);
            m.subtype = Resolve(args[1], added);
            m.elements = MakeElements(type, m.subtype);
            return m;
        }
        // The host class of script objects holds machine state, not data: each script object is
        // left to its own script type, as a self-serialising value.
        if (typeof(IJsonValue).IsAssignableFrom(type) || typeof(vm_object).IsAssignableFrom(type))
            return Enter(type, TypeMetadataType.IValue, added);

        // Entered with fields still null. In a class Node with a field of type Node, resolving
        // that field finds this entry instead of recursing without end.
        m = Enter(type, TypeMetadataType.Object, added);
        var fields = new List<FieldMetadataInfo>();
        // Public instance fields only, inherited ones included; properties and private fields are
        // not mapped.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var attr = f.GetCustomAttribute<JsonPropertyAttribute>(false);
            // A disabled field is skipped before its type is resolved, so a field of an
            // unsupported type, such as a dictionary with integer keys, does not fail the build
            // when it is disabled.
            if (attr is { Enable: false }) continue;
            var sub = Resolve(f.FieldType, added);
            // The delegates hold a reference to sub, not a copy, so it may still be unfinished
            // here; its parts are in place before the delegates first run.
            fields.Add(new FieldMetadataInfo(attr?.Name ?? f.Name, sub, f) { set = MakeSetter(type, f, sub), write = MakeWriter(type, f, sub) });
        }
        m.fields = fields.ToArray();
        // Two fields under one name both read its first member; the one-pass lookup assumes distinct names.
        var names = Array.ConvertAll(m.fields, f => f.name);
        // Names are compared ordinally, so "Id" and "id" count as distinct. With no field or a
        // single one names stays null, and ReadFields looks members up by name.
        if (names.Distinct(StringComparer.Ordinal).Count() == names.Length && names.Length > 1) m.names = names;
        return m;
    }

    // ---- writing ----

    static void WriteObject(JsonWriter json, object o) => WriteObject(json, o, MetadataOf(o));

    /// <summary>
    /// Starts a write on the current path. An exception can skip the Pop calls further down, so the
    /// finally cuts the path back to the depth found here, and later writes do not inherit stale
    /// entries.
    /// </summary>
    static void WriteObject(JsonWriter json, object o, TypeMetadataInfo m)
    {
        var path = JsonWritePath.Current;
        var depth = path.Count;
        try
        {
            WriteObject(json, o, m, path);
        }
        finally
        {
            path.Truncate(depth);
        }
    }

    /// <summary>
    /// The recursive step, also called from the compiled field writers. The metadata given is that
    /// of the declared type, so an object held in a field of a base class is written with the base
    /// class's fields.
    /// </summary>
    static void WriteObject(JsonWriter json, object? v, TypeMetadataInfo m, JsonWritePath path)
    {
        if (v is null)
        {
            json.WriteNull();
            return;
        }
        // The casts below unbox and need the exact type, so the number inside the script box is
        // first reboxed as the type the code names: with code Byte it becomes a byte, which
        // (byte)v accepts.
        if (v is vm_boxed_object boxed && m.code is >= TypeMetadataType.Bool and <= TypeMetadataType.ULong) v = FromBoxed(boxed, m.code);
        switch (m.code)
        {
            case TypeMetadataType.Object:
                // Pushed before the children and popped after them, so that while a child is
                // written the path holds the containers around it.
                path.Push(v);
                json.BeginObject();
                foreach (var f in m.fields!)
                {
                    json.WriteName(f.name);
                    // The delegate is null when code cannot be compiled at run time; reflection
                    // then fetches the value for the same recursion.
                    if (f.write is { } write) write(v, json, path);
                    else WriteObject(json, f.info.GetValue(v), f.type, path);
                }
                json.EndObject();
                path.Pop();
                break;
            // A host enumeration value needs no conversion in these cases, because a boxed
            // enumeration can be unboxed as its underlying integer.
            case TypeMetadataType.Bool: json.Write((bool)v); break;
            case TypeMetadataType.Char: json.Write((char)v); break;
            case TypeMetadataType.SByte: json.Write((sbyte)v); break;
            case TypeMetadataType.Byte: json.Write((byte)v); break;
            case TypeMetadataType.Short: json.Write((short)v); break;
            case TypeMetadataType.UShort: json.Write((ushort)v); break;
            case TypeMetadataType.Int: json.Write((int)v); break;
            case TypeMetadataType.UInt: json.Write((uint)v); break;
            case TypeMetadataType.Long: json.Write((long)v); break;
            case TypeMetadataType.ULong: json.Write((ulong)v); break;
            case TypeMetadataType.Float: json.Write((float)v); break;
            case TypeMetadataType.Double: json.Write((double)v); break;
            case TypeMetadataType.String: json.Write((string)v); break;
            case TypeMetadataType.Decimal: json.Write((decimal)v); break;
            case TypeMetadataType.DateTime: json.Write((DateTime)v); break;
            case TypeMetadataType.Array:
                path.Push(v);
                json.BeginArray();
                // Comparing with true covers both a missing handler (null) and one that declines
                // the container (false). WriteItems declines before it writes anything, so the
                // loop never repeats items.
                if (m.elements?.WriteItems(json, v) != true)
                {
                    foreach (var e in (Array)v) WriteObject(json, e, m.subtype!, path);
                }
                json.EndArray();
                path.Pop();
                break;
            case TypeMetadataType.List:
                var list = (IList)v;
                path.Push(v);
                json.BeginArray();
                // A class derived from List<E> may share an interface but not its enumeration, so
                // the typed handler declines it and it is written through its IList indexer.
                if (m.elements?.WriteItems(json, v) != true)
                {
                    for (int i = 0; i < list.Count; i++) WriteObject(json, list[i], m.subtype!, path);
                }
                json.EndArray();
                path.Pop();
                break;
            case TypeMetadataType.Dictionary:
                var dict = (IDictionary)v;
                path.Push(v);
                json.BeginObject();
                if (m.elements?.WriteMembers(json, v) != true)
                {
                    foreach (DictionaryEntry e in dict)
                    {
                        // The cast relies on the build having refused dictionaries whose keys are
                        // not text.
                        json.WriteName((string)e.Key);
                        WriteObject(json, e.Value, m.subtype!, path);
                    }
                }
                json.EndObject();
                path.Pop();
                break;
            case TypeMetadataType.IValue:
                // A tree node keeps its own place on the path, container by container.
                if (v is JsonValue node)
                {
                    node.Stringify(json);
                    break;
                }
                path.Push(v);
                // A script object has its operation in script and need not implement the host
                // interface, so it is tested before the cast to IJsonValue.
                if (v is vm_object so) StringifyScript(so, json);
                else ((IJsonValue)v).Stringify(json);
                path.Pop();
                break;
            default:
                // Each defined code has a case above, so a code added to the enumeration must get
                // its own case here.
                throw new Exception();
        }
    }

    /// <summary>
    /// The text is copied out by ToString before the rented builder goes back, and the finally
    /// returns the builder even when a write throws.
    /// </summary>
    public static string Stringify(object? o, bool format)
    {
        if (o is null) return "null";
        var sb = JsonText.RentBuilder();
        try
        {
            WriteObject(new JsonTextWriter(sb, format), o);
            return sb.ToString();
        }
        finally
        {
            JsonText.ReturnBuilder(sb);
        }
    }

    /// <summary>
    /// Appends after whatever sb already holds. If writing throws, the text produced so far stays
    /// in sb.
    /// </summary>
    public static void StringifyTo(object? o, StringBuilder sb, bool format)
    {
        if (o is null)
        {
            sb.Append("null");
            return;
        }
        WriteObject(new JsonTextWriter(sb, format), o);
    }

    public static void StringifyTo(object? o, JsonWriter writer)
    {
        if (o is null) writer.WriteNull();
        else WriteObject(writer, o);
    }

    // ---- reading ----

    static object? ReadPrimitive(TypeMetadataType code, JsonReader json) => code switch
    {
        TypeMetadataType.Bool => json.ReadBool(),
        TypeMetadataType.Char => json.ReadChar(),
        TypeMetadataType.SByte => json.ReadSByte(),
        TypeMetadataType.Byte => json.ReadByte(),
        TypeMetadataType.Short => json.ReadShort(),
        TypeMetadataType.UShort => json.ReadUShort(),
        TypeMetadataType.Int => json.ReadInt(),
        TypeMetadataType.UInt => json.ReadUInt(),
        TypeMetadataType.Long => json.ReadLong(),
        TypeMetadataType.ULong => json.ReadULong(),
        TypeMetadataType.Float => json.ReadFloat(),
        TypeMetadataType.Double => json.ReadDouble(),
        TypeMetadataType.String => json.ReadString(),
        TypeMetadataType.Decimal => json.ReadDecimal(),
        TypeMetadataType.DateTime => json.ReadDateTime(),
        _ => throw new Exception(),
    };

    // A new instance of a self-serialising type; a script class is made by its script type.
    static object NewValue(TypeMetadataInfo m) =>
        (m.vmtype != null ? m.vmtype.CreateInstance(m.vmtype) : Activator.CreateInstance(m.type))
        ?? throw new InvalidCastException(m.vmtype?.FullName ?? m.type.FullName);

    /// <summary>
    /// A null is passed on as it is, and Array.SetValue then stores the default in an array of a
    /// value type.
    /// </summary>
    static void SetElement(Array a, int i, object? value)
    {
        // Arrays, unlike fields and lists, take no underlying integer for an enumeration element.
        var element = a.GetType().GetElementType()!;
        // The parsed value is a plain integer here: 3 for an enumeration element becomes the
        // enumeration value numbered 3, which SetValue accepts.
        if (value is not null && element.IsEnum) value = Enum.ToObject(element, value);
        a.SetValue(value, i);
    }

    /// <summary>
    /// The caller has opened the object and closes it afterwards. Fields are looked up by name, so
    /// the order of members in the text does not matter, and a field without a member keeps the
    /// value it had.
    /// </summary>
    static void ReadFields(JsonReader json, object target, TypeMetadataInfo m)
    {
        var fields = m.fields!;
        if (json is JsonTextReader text && m.names is { } names)
        {
            // One pass finds every field's member instead of a scan from the first member per field.
            Span<int> at = names.Length <= 64 ? stackalloc int[names.Length] : new int[names.Length];
            // Fills at with one position per name, in the order of fields; a negative one means
            // the member is absent. Up to 64 names, or 256 bytes, the buffer lives on the stack.
            text.LocateMembers(names, at);
            // Remembered to notice when reading a field leaves the reader inside another object,
            // where the positions in at no longer apply.
            int open = text.OpenObject;
            int i = 0;
            // A self-reading value that leaves its object open moves the lookups into that object,
            // as MoveTo would; the rest are then looked up one by one.
            for (; i < fields.Length && text.OpenObject == open; i++)
            {
                if (at[i] < 0) continue;
                text.MoveToMember(at[i]);
                ReadField(json, target, fields[i]);
            }
            // Carries on with the same i, so no field is read twice. If field 1 of 5 leaves its
            // object open, the first loop stops with i at 2, and fields 2 to 4 are looked up here.
            for (; i < fields.Length; i++)
            {
                if (json.MoveTo(fields[i].name)) ReadField(json, target, fields[i]);
            }
            return;
        }
        foreach (var f in fields)
        {
            if (json.MoveTo(f.name)) ReadField(json, target, f);
        }
    }

    /// <summary>
    /// The reader must already stand at the member's value. For a boxed struct, set is null and
    /// SetValue changes the box itself, so the caller's reference sees the new value.
    /// </summary>
    static void ReadField(JsonReader json, object target, in FieldMetadataInfo f)
    {
        if (f.set is { } set) set(target, json);
        else f.info.SetValue(target, ParseInternal(f.type, json));
    }

    /// <summary>
    /// Shared by parsing and by ParseTo, so names already in dict count as repeated: reading
    /// {"a":1} into a dictionary that holds "a" throws. Members added before the failure remain.
    /// </summary>
    static void ReadMembers(JsonReader json, IDictionary dict, TypeMetadataInfo value)
    {
        while (json.MoveNext())
        {
            // The name has to be taken before the value is read, since that moves the reader on.
            string name = json.PeekName()!;
            var v = ParseInternal(value, json);
            if (dict.Contains(name)) throw RepeatedName(name);
            dict.Add(name, v);
        }
    }

    // A dictionary cannot keep two members of one name as the tree does; the text is refused with a
    // format error, like every other failure of a read, rather than the dictionary's own.
    internal static FormatException RepeatedName(string name) => new("Repeated member name in a dictionary: \"" + name + "\"");

    /// <summary>
    /// Reads one value and returns it boxed. When the reader cannot begin the expected object or
    /// array the result is null, with no instance created.
    /// </summary>
    static object? ParseInternal(TypeMetadataInfo m, JsonReader json)
    {
        switch (m.code)
        {
            case TypeMetadataType.Object:
                {
                    if (!json.BeginObject()) return null;
                    // The type needs a public parameterless constructor, unless it is a struct,
                    // which starts as a boxed zero value.
                    var o = Activator.CreateInstance(m.type)!;
                    ReadFields(json, o, m);
                    json.EndObject();
                    return o;
                }
            case TypeMetadataType.Array:
                {
                    if (!json.BeginArray()) return null;
                    // The element type comes from the array type itself: an enumeration's
                    // metadata is its underlying integer's.
                    int count = json.PeekValueCount();
                    if (m.elements is { } typed)
                    {
                        // The array is made at its final size from the counted values, so the
                        // typed reader reads exactly count elements and tests for no end.
                        var t = typed.ReadArray(json, count);
                        json.EndArray();
                        return t;
                    }
                    var a = Array.CreateInstance(m.type.GetElementType()!, count);
                    // Elements go through SetElement, because the subtype of an enumeration array
                    // yields plain integers.
                    for (int i = 0; i < a.Length; i++) SetElement(a, i, ParseInternal(m.subtype!, json));
                    json.EndArray();
                    return a;
                }
            case TypeMetadataType.List:
                {
                    if (!json.BeginArray()) return null;
                    if (m.elements is { } typed)
                    {
                        var t = typed.ReadList(json);
                        json.EndArray();
                        return t;
                    }
                    // Created from the mapped type, so a derived list type comes back as itself.
                    // For a script list this is its host type.
                    var list = (IList)Activator.CreateInstance(m.type)!;
                    while (!json.IsArrayEnd()) list.Add(ParseInternal(m.subtype!, json));
                    json.EndArray();
                    return list;
                }
            case TypeMetadataType.Dictionary:
                {
                    if (!json.BeginObject()) return null;
                    if (m.elements is { } typed)
                    {
                        var t = typed.ReadDictionary(json);
                        json.EndObject();
                        return t;
                    }
                    var dict = (IDictionary)Activator.CreateInstance(m.type)!;
                    ReadMembers(json, dict, m.subtype!);
                    json.EndObject();
                    return dict;
                }
            case TypeMetadataType.IValue:
                // A null is consumed before an instance is made, so Parse methods are not called
                // for it.
                if (json.SkipToken(JsonTokenType.Null)) return null;
                var made = NewValue(m);
                // The result is what Parse returns, not the instance just made, so an
                // implementation that fills itself must also return itself.
                return made is vm_object so ? ParseScript(so, json) : ((IJsonValue)made).Parse(json);
            default:
                // Containers, objects and self-reading values are handled above, which leaves the
                // primitive and text codes.
                return ReadPrimitive(m.code, json);
        }
    }

    public static object? Parse(Type type, string text)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(text)) throw new ArgumentException(null, nameof(text));
        // The per-thread reader keeps its token table, so a large text does not grow a new one each time.
        return WithReader(text, r => Parse(type, r));
    }

    public static object? Parse(Type type, JsonReader json)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        // The metadata lock is released before reading starts, so a Parse method that calls back
        // into the mapper does not run under it.
        return ParseInternal(GetMetadata(type), json);
    }

    public static T Parse<T>(string text) => Cast<T>(Parse(typeof(T), text));

    public static T Parse<T>(JsonReader json) => Cast<T>(Parse(typeof(T), json));

    /// <summary>
    /// A null result becomes the default of T, since unboxing null to a struct would throw.
    /// </summary>
    static T Cast<T>(object? result) => result is null ? default! : (T)result;

    public static void ParseTo(string text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrEmpty(text)) throw new ArgumentException(null, nameof(text));
        WithReader(text, r =>
        {
            ParseTo(r, target);
            // WithReader expects a result from its callback; this one is discarded.
            return true;
        });
    }

    /// <summary>
    /// Fills an existing object in place, using the metadata of its run-time type. If the reader
    /// cannot begin the matching container, the target is left as it was.
    /// </summary>
    public static void ParseTo(JsonReader json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var m = MetadataOf(target);
        switch (m.code)
        {
            case TypeMetadataType.Array:
                if (json.BeginArray())
                {
                    var a = (Array)target;
                    // An array cannot grow, so reading stops at the shorter of the two: with [1,2]
                    // read into three elements, the third keeps its value.
                    for (int i = 0; i < a.Length && !json.IsArrayEnd(); i++) SetElement(a, i, ParseInternal(m.subtype!, json));
                    json.EndArray();
                }
                break;
            case TypeMetadataType.List:
                if (json.BeginArray())
                {
                    // Items are added after those already present, so reading [2,3] into a list
                    // holding 1 leaves three items.
                    var list = (IList)target;
                    while (!json.IsArrayEnd()) list.Add(ParseInternal(m.subtype!, json));
                    json.EndArray();
                }
                break;
            case TypeMetadataType.Dictionary:
                if (json.BeginObject())
                {
                    ReadMembers(json, (IDictionary)target, m.subtype!);
                    json.EndObject();
                }
                break;
            case TypeMetadataType.IValue:
                // What Parse returns is dropped, so only changes it makes to the target itself
                // count.
                if (target is vm_object so) ParseScript(so, json);
                else ((IJsonValue)target).Parse(json);
                break;
            case TypeMetadataType.Object:
                if (json.BeginObject())
                {
                    ReadFields(json, target, m);
                    json.EndObject();
                }
                break;
            default:
                // Primitives, text and enumerations end here: a boxed value or a string offers
                // nothing to fill in place.
                throw new NotSupportedException();
        }
    }
}
