using System.Linq.Expressions;
using System.Reflection;

// Typed fast paths of the mapper, made once per type with its metadata: a field setter per field
// of a class, and element readers for arrays, lists and text-keyed dictionaries of primitives and
// text. They read a record without boxing its numbers or going through reflection per value, and
// give the same results as the general path they replace.
public static partial class Json
{
    internal abstract class TypedElements
    {
        public abstract Array ReadArray(JsonReader json, int count);

        public abstract object ReadList(JsonReader json);

        public abstract object ReadDictionary(JsonReader json);

        // Each writes the items of v when v is exactly the container type, and says whether it did;
        // a derived list or dictionary may enumerate differently and is left to the general path.
        public abstract bool WriteItems(JsonWriter json, object v);

        public abstract bool WriteMembers(JsonWriter json, object v);
    }

    sealed class TypedElements<E>(Func<JsonReader, E> read, Action<JsonWriter, E> write) : TypedElements
    {
        public override bool WriteItems(JsonWriter json, object v)
        {
            if (v is E[] array)
            {
                foreach (var e in array) write(json, e);
                return true;
            }
            if (v.GetType() != typeof(List<E>)) return false;
            foreach (var e in (List<E>)v) write(json, e);
            return true;
        }

        public override bool WriteMembers(JsonWriter json, object v)
        {
            if (v.GetType() != typeof(Dictionary<string, E>)) return false;
            foreach (var (name, e) in (Dictionary<string, E>)v)
            {
                json.WriteName(name);
                write(json, e);
            }
            return true;
        }

        public override Array ReadArray(JsonReader json, int count)
        {
            var a = new E[count];
            for (int i = 0; i < a.Length; i++) a[i] = read(json);
            return a;
        }

        public override object ReadList(JsonReader json)
        {
            var list = new List<E>();
            while (!json.IsArrayEnd()) list.Add(read(json));
            return list;
        }

        public override object ReadDictionary(JsonReader json)
        {
            var dict = new Dictionary<string, E>();
            while (json.MoveNext())
            {
                string name = json.PeekName()!;
                if (!dict.TryAdd(name, read(json))) throw RepeatedName(name);
            }
            return dict;
        }
    }

    // The host type each primitive code reads as, and its reader call.
    static (Type type, Delegate read)? PrimitiveReader(TypeMetadataType code) => code switch
    {
        TypeMetadataType.Bool => (typeof(bool), (Func<JsonReader, bool>)(static r => r.ReadBool())),
        TypeMetadataType.Char => (typeof(char), (Func<JsonReader, char>)(static r => r.ReadChar())),
        TypeMetadataType.SByte => (typeof(sbyte), (Func<JsonReader, sbyte>)(static r => r.ReadSByte())),
        TypeMetadataType.Byte => (typeof(byte), (Func<JsonReader, byte>)(static r => r.ReadByte())),
        TypeMetadataType.Short => (typeof(short), (Func<JsonReader, short>)(static r => r.ReadShort())),
        TypeMetadataType.UShort => (typeof(ushort), (Func<JsonReader, ushort>)(static r => r.ReadUShort())),
        TypeMetadataType.Int => (typeof(int), (Func<JsonReader, int>)(static r => r.ReadInt())),
        TypeMetadataType.UInt => (typeof(uint), (Func<JsonReader, uint>)(static r => r.ReadUInt())),
        TypeMetadataType.Long => (typeof(long), (Func<JsonReader, long>)(static r => r.ReadLong())),
        TypeMetadataType.ULong => (typeof(ulong), (Func<JsonReader, ulong>)(static r => r.ReadULong())),
        TypeMetadataType.Float => (typeof(float), (Func<JsonReader, float>)(static r => r.ReadFloat())),
        TypeMetadataType.Double => (typeof(double), (Func<JsonReader, double>)(static r => r.ReadDouble())),
        TypeMetadataType.String => (typeof(string), (Func<JsonReader, string?>)(static r => r.ReadString())),
        TypeMetadataType.Decimal => (typeof(decimal), (Func<JsonReader, decimal>)(static r => r.ReadDecimal())),
        TypeMetadataType.DateTime => (typeof(DateTime), (Func<JsonReader, DateTime>)(static r => r.ReadDateTime())),
        _ => null,
    };

    // The writer call of each primitive type; a null text is written as null, as the general path does.
    static class PrimitiveWrites
    {
        public static readonly Action<JsonWriter, bool> Bool = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, char> Char = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, sbyte> SByte = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, byte> Byte = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, short> Short = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, ushort> UShort = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, int> Int = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, uint> UInt = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, long> Long = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, ulong> ULong = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, float> Float = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, double> Double = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, string?> String = WriteText;
        public static readonly Action<JsonWriter, decimal> Decimal = static (w, v) => w.Write(v);
        public static readonly Action<JsonWriter, DateTime> DateTime = static (w, v) => w.Write(v);

        public static void WriteText(JsonWriter w, string? v)
        {
            if (v is null) w.WriteNull();
            else w.Write(v);
        }

        public static Delegate Of(TypeMetadataType code) => code switch
        {
            TypeMetadataType.Bool => Bool,
            TypeMetadataType.Char => Char,
            TypeMetadataType.SByte => SByte,
            TypeMetadataType.Byte => Byte,
            TypeMetadataType.Short => Short,
            TypeMetadataType.UShort => UShort,
            TypeMetadataType.Int => Int,
            TypeMetadataType.UInt => UInt,
            TypeMetadataType.Long => Long,
            TypeMetadataType.ULong => ULong,
            TypeMetadataType.Float => Float,
            TypeMetadataType.Double => Double,
            TypeMetadataType.String => String,
            TypeMetadataType.Decimal => Decimal,
            TypeMetadataType.DateTime => DateTime,
            _ => throw new ArgumentOutOfRangeException(nameof(code)),
        };
    }

    // Only the exact container types: a subclass of List<E> or another collection keeps the general
    // path, as does an enumeration element, which the general path converts.
    static TypedElements? MakeElements(Type container, TypeMetadataInfo element)
    {
        if (PrimitiveReader(element.code) is not var (type, read)) return null;
        bool exact = container == type.MakeArrayType()
            || container == typeof(List<>).MakeGenericType(type)
            || container == typeof(Dictionary<,>).MakeGenericType(typeof(string), type);
        if (!exact) return null;
        return (TypedElements)Activator.CreateInstance(typeof(TypedElements<>).MakeGenericType(type), read, PrimitiveWrites.Of(element.code))!;
    }

    static readonly MethodInfo ParseInternalMethod =
        typeof(Json).GetMethod(nameof(ParseInternal), BindingFlags.NonPublic | BindingFlags.Static, [typeof(TypeMetadataInfo), typeof(JsonReader)])!;

    static readonly MethodInfo SetValueMethod = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!;

    static readonly MethodInfo WriteObjectMethod = typeof(Json).GetMethod(nameof(WriteObject), BindingFlags.NonPublic | BindingFlags.Static,
        [typeof(JsonWriter), typeof(object), typeof(TypeMetadataInfo), typeof(JsonWritePath)])!;

    // (o, w, path) => w.Write(((Owner)o).field) for a primitive or text, else the field's value
    // written with its metadata as the general path writes it, without reflection and without
    // boxing a primitive.
    static Action<object, JsonWriter, JsonWritePath>? MakeWriter(Type owner, FieldInfo field, TypeMetadataInfo type)
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return null;
        var o = Expression.Parameter(typeof(object), "o");
        var w = Expression.Parameter(typeof(JsonWriter), "w");
        var path = Expression.Parameter(typeof(JsonWritePath), "path");
        Expression value = Expression.Field(Expression.Convert(o, owner), field);
        Expression body;
        if (type.code == TypeMetadataType.String && field.FieldType == typeof(string))
        {
            body = Expression.Call(typeof(PrimitiveWrites).GetMethod(nameof(PrimitiveWrites.WriteText))!, w, value);
        }
        else if (PrimitiveReader(type.code) is var (primitive, _) && primitive != typeof(string))
        {
            // An enumeration field is written as its underlying integer.
            if (field.FieldType != primitive) value = Expression.Convert(value, primitive);
            body = Expression.Call(w, typeof(JsonWriter).GetMethod(nameof(JsonWriter.Write), [primitive])!, value);
        }
        else
        {
            body = Expression.Call(WriteObjectMethod, w, Expression.Convert(value, typeof(object)), Expression.Constant(type), path);
        }
        return Expression.Lambda<Action<object, JsonWriter, JsonWritePath>>(body, o, w, path).Compile();
    }

    // (o, r) => ((Owner)o).field = r.ReadX() for a primitive, else the parsed value stored directly
    // when it has the field's type and through reflection otherwise (null into a value type, or a
    // value of another type, which reflection refuses as before).
    static Action<object, JsonReader>? MakeSetter(Type owner, FieldInfo field, TypeMetadataInfo type)
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return null;
        if (owner.IsValueType || field.IsInitOnly || field.IsLiteral) return null;
        var o = Expression.Parameter(typeof(object), "o");
        var r = Expression.Parameter(typeof(JsonReader), "r");
        var target = Expression.Field(Expression.Convert(o, owner), field);
        Expression body;
        if (PrimitiveReader(type.code) is var (primitive, _))
        {
            Expression read = Expression.Call(r, typeof(JsonReader).GetMethod("Read" + type.code, Type.EmptyTypes)!);
            // An enumeration field reads as its underlying integer.
            if (field.FieldType != primitive) read = Expression.Convert(read, field.FieldType);
            body = Expression.Assign(target, read);
        }
        else
        {
            var v = Expression.Variable(typeof(object), "v");
            body = Expression.Block([v],
                Expression.Assign(v, Expression.Call(ParseInternalMethod, Expression.Constant(type), r)),
                Expression.IfThenElse(
                    Expression.TypeIs(v, field.FieldType),
                    Expression.Assign(target, Expression.Convert(v, field.FieldType)),
                    Expression.Call(Expression.Constant(field), SetValueMethod, o, v)));
        }
        return Expression.Lambda<Action<object, JsonReader>>(body, o, r).Compile();
    }
}
