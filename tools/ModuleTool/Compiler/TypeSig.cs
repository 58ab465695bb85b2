/*
 * Gives the compiler its own model of the types found in metadata signatures. SigProvider is
 * handed to the metadata decoder, which calls it for the parts of a type before the whole, and it
 * answers with TypeSig objects, replacing generic parameters from the GenericContext on the way.
 * Constructs that cannot be held become a BadSig, which array, by-reference and generic types pass
 * on instead of wrapping, so a caller can test the outermost result. The provider caches named
 * types by handle and is therefore tied to the one MetadataReader it was built with.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace ModuleTool.Compiler;

/// <summary>A type as a signature or operand names it, generic parameters already substituted.</summary>
public abstract class TypeSig
{
    /// <summary>
    /// Serves as the type's identity in text. Equality is not overridden, so two objects for
    /// System.Int32[] are not equal although their Keys match; compare Keys, not instances.
    /// </summary>
    public abstract string Key { get; }
    public override string ToString() => Key;
}

public sealed class PrimSig(PrimitiveTypeCode code) : TypeSig
{
    public PrimitiveTypeCode Code { get; } = code;
    /// <summary>
    /// These names agree with the primitives table in SigProvider, so a built-in type has the same
    /// Key whether it came as a signature code or as a named reference.
    /// </summary>
    public override string Key => "System." + Code switch
    {
        PrimitiveTypeCode.Boolean => "Boolean",
        PrimitiveTypeCode.Char => "Char",
        PrimitiveTypeCode.SByte => "SByte",
        PrimitiveTypeCode.Byte => "Byte",
        PrimitiveTypeCode.Int16 => "Int16",
        PrimitiveTypeCode.UInt16 => "UInt16",
        PrimitiveTypeCode.Int32 => "Int32",
        PrimitiveTypeCode.UInt32 => "UInt32",
        PrimitiveTypeCode.Int64 => "Int64",
        PrimitiveTypeCode.UInt64 => "UInt64",
        PrimitiveTypeCode.Single => "Single",
        PrimitiveTypeCode.Double => "Double",
        PrimitiveTypeCode.String => "String",
        PrimitiveTypeCode.Object => "Object",
        PrimitiveTypeCode.Void => "Void",
        PrimitiveTypeCode.IntPtr => "IntPtr",
        PrimitiveTypeCode.UIntPtr => "UIntPtr",
        _ => "TypedReference",
    };
}

/// <summary>A class, structure, enumeration or interface, defined here or imported, maybe a generic instance.</summary>
public sealed class NamedSig(EntityHandle handle, string? ns, string name, NamedSig? declaring, bool? isValueType) : TypeSig
{
    public EntityHandle Handle { get; } = handle;
    public string? Namespace { get; } = ns;
    public string Name { get; } = name;
    public NamedSig? Declaring { get; } = declaring;
    /// <summary>
    /// Null when nothing was said, as for definitions. For a reference decoded from a signature it
    /// tells whether the signature marked it as a value type.
    /// </summary>
    public bool? IsValueTypeHint { get; } = isValueType;
    public ImmutableArray<TypeSig> Args { get; init; } = [];
    public bool IsDefinition => Handle.Kind == HandleKind.TypeDefinition;
    /// <summary>
    /// A nested type uses its outer type's name and leaves out its own namespace, giving
    /// N.Outer/Inner. The arity mark stays, so a Key reads N.List`1&lt;System.Int32&gt;, unlike
    /// TypeRecord.FullName, which cuts the mark.
    /// </summary>
    public string DefinitionName => (Declaring != null ? Declaring.DefinitionName + "/" : string.IsNullOrEmpty(Namespace) ? "" : Namespace + ".") + Name;
    public override string Key => Args.IsEmpty ? DefinitionName : DefinitionName + "<" + string.Join(",", Args.Select(a => a.Key)) + ">";

    /// <summary>
    /// Returns a new object because the open type is shared through the provider's cache. Handle
    /// stays the same, so it cannot tell List&lt;int&gt; from List&lt;string&gt;; Key can.
    /// </summary>
    public NamedSig WithArgs(ImmutableArray<TypeSig> args) => new(Handle, Namespace, Name, Declaring, IsValueTypeHint) { Args = args };
}

public sealed class ArraySig(TypeSig element) : TypeSig
{
    public TypeSig Element { get; } = element;
    public override string Key => Element.Key + "[]";
}

public sealed class ByRefSig(TypeSig element) : TypeSig
{
    public TypeSig Element { get; } = element;
    public override string Key => Element.Key + "&";
}

/// <summary>Something the machine cannot hold: pointers, function pointers, typed references, open generics.</summary>
public sealed class BadSig(string construct) : TypeSig
{
    public string Construct { get; } = construct;
    public override string Key => "<" + Construct + ">";
}

/// <summary>
/// Pass empty arrays, not default ones, when there are no arguments: Length on a default
/// ImmutableArray throws.
/// </summary>
public readonly record struct GenericContext(ImmutableArray<TypeSig> TypeArgs, ImmutableArray<TypeSig> MethodArgs);

sealed class SigProvider(MetadataReader md) : ISignatureTypeProvider<TypeSig, GenericContext>
{
    /// <summary>
    /// Holds types without arguments; generic instances are made anew by WithArgs and do not enter
    /// the cache.
    /// </summary>
    readonly Dictionary<EntityHandle, NamedSig> named = [];

    public TypeSig GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
    {
        PrimitiveTypeCode.TypedReference => new BadSig("typed reference"),
        _ => new PrimSig(typeCode),
    };

    public TypeSig GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => Named(handle);
    /// <summary>
    /// The cache keeps the NamedSig, and a built-in type is turned into a PrimSig on the way out. A
    /// raw kind other than 0x11 gives a hint of false, not null.
    /// </summary>
    public TypeSig GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => Normalize(Named(handle, rawTypeKind == 0x11));

    /// <summary>
    /// Keys are bare names, so Normalize checks the System namespace before looking here. A type
    /// defined in the module itself under such a name stays a NamedSig.
    /// </summary>
    static readonly Dictionary<string, PrimitiveTypeCode> primitives = new()
    {
        ["Boolean"] = PrimitiveTypeCode.Boolean, ["Char"] = PrimitiveTypeCode.Char, ["SByte"] = PrimitiveTypeCode.SByte,
        ["Byte"] = PrimitiveTypeCode.Byte, ["Int16"] = PrimitiveTypeCode.Int16, ["UInt16"] = PrimitiveTypeCode.UInt16,
        ["Int32"] = PrimitiveTypeCode.Int32, ["UInt32"] = PrimitiveTypeCode.UInt32, ["Int64"] = PrimitiveTypeCode.Int64,
        ["UInt64"] = PrimitiveTypeCode.UInt64, ["Single"] = PrimitiveTypeCode.Single, ["Double"] = PrimitiveTypeCode.Double,
        ["String"] = PrimitiveTypeCode.String, ["Object"] = PrimitiveTypeCode.Object, ["Void"] = PrimitiveTypeCode.Void,
        ["IntPtr"] = PrimitiveTypeCode.IntPtr, ["UIntPtr"] = PrimitiveTypeCode.UIntPtr,
    };

    /// <summary>A reference to a built-in type by name is the same type as its signature code.</summary>
    public static TypeSig Normalize(NamedSig n) =>
        !n.IsDefinition && n.Declaring == null && n.Args.IsEmpty && n.Namespace == "System" && primitives.TryGetValue(n.Name, out var code)
            ? new PrimSig(code) : n;

    /// <summary>
    /// Decodes with the same context, so a parameter inside the specification, such as the T of
    /// List&lt;T&gt;, is substituted too.
    /// </summary>
    public TypeSig GetTypeFromSpecification(MetadataReader reader, GenericContext context, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, context);

    /// <summary>
    /// An int*[] comes out as BadSig("pointer"), so the reason names the inner construct rather
    /// than the array.
    /// </summary>
    public TypeSig GetSZArrayType(TypeSig elementType) => elementType is BadSig ? elementType : new ArraySig(elementType);
    public TypeSig GetArrayType(TypeSig elementType, ArrayShape shape) => new BadSig("multi-dimensional array");
    public TypeSig GetByReferenceType(TypeSig elementType) => elementType is BadSig ? elementType : new ByRefSig(elementType);
    public TypeSig GetPointerType(TypeSig elementType) => new BadSig("pointer");
    public TypeSig GetFunctionPointerType(MethodSignature<TypeSig> signature) => new BadSig("function pointer");
    public TypeSig GetPinnedType(TypeSig elementType) => new BadSig("pinned local");
    /// <summary>
    /// Custom modifiers are dropped, so signatures that differ in them alone get the same Key.
    /// </summary>
    public TypeSig GetModifiedType(TypeSig modifier, TypeSig unmodifiedType, bool isRequired) => unmodifiedType;

    public TypeSig GetGenericInstantiation(TypeSig genericType, ImmutableArray<TypeSig> typeArguments)
    {
        // A BadSig or other unnamed type goes back as it is; below, the first bad argument
        // replaces the whole instance.
        if (genericType is not NamedSig n) return genericType;
        foreach (var a in typeArguments) if (a is BadSig) return a;
        return n.WithArgs(typeArguments);
    }

    /// <summary>
    /// With MethodArgs holding just System.Int32, index 0 gives System.Int32 and index 1 a BadSig.
    /// Empty arguments thus mark open generic code as something that cannot be held, instead of
    /// throwing.
    /// </summary>
    public TypeSig GetGenericMethodParameter(GenericContext context, int index) =>
        index < context.MethodArgs.Length ? context.MethodArgs[index] : new BadSig("generic method");

    public TypeSig GetGenericTypeParameter(GenericContext context, int index) =>
        index < context.TypeArgs.Length ? context.TypeArgs[index] : new BadSig("generic type");

    /// <summary>
    /// The handle must be a type definition or type reference, as the second branch casts without a
    /// check. The valueType hint counts only at the first lookup of a handle, since later calls get
    /// the cached object.
    /// </summary>
    public NamedSig Named(EntityHandle handle, bool? valueType = null)
    {
        if (named.TryGetValue(handle, out var sig)) return sig;
        if (handle.Kind == HandleKind.TypeDefinition)
        {
            var def = md.GetTypeDefinition((TypeDefinitionHandle)handle);
            var decl = def.GetDeclaringType();
            sig = new NamedSig(handle, md.GetString(def.Namespace), md.GetString(def.Name), decl.IsNil ? null : Named(decl), null);
        }
        else
        {
            var tr = md.GetTypeReference((TypeReferenceHandle)handle);
            // A reference scoped to another type reference is nested in it; other scopes, such as
            // an assembly, mean a top-level type.
            var decl = tr.ResolutionScope.Kind == HandleKind.TypeReference ? Named(tr.ResolutionScope) : null;
            sig = new NamedSig(handle, md.GetString(tr.Namespace), md.GetString(tr.Name), decl, valueType);
        }
        named[handle] = sig;
        return sig;
    }
}
