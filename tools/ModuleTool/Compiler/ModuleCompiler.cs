using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace ModuleTool.Compiler;

/// <summary>
/// Chosen in DeclareType from the direct base type, with Class as the fallback. The kind decides
/// how members are read: an Enum keeps only its constants, and a Delegate keeps only Invoke plus a
/// bare constructor record.
/// </summary>
enum ScriptKind { Class, Struct, Enum, Delegate }

/// <summary>
/// Pairs the record that goes into the image with the metadata handle and decoded signatures the
/// compiler still needs while it works. One exists for each type definition that DeclareType
/// accepts.
/// </summary>
sealed class ScriptType
{
    public required TypeDefinitionHandle Handle;
    public required NamedSig Sig;
    public required TypeRecord Record;
    public ScriptKind Kind;
    /// <summary>
    /// Set only for an enum, from the type of its single instance field; DeclareMembers then
    /// records it as the enum's base type.
    /// </summary>
    public PrimitiveTypeCode Underlying;
    /// <summary>
    /// Holds the decoded signature beside each record because a record alone loses detail: a
    /// nullable field, for instance, is recorded as plain object.
    /// </summary>
    public readonly List<(FieldRecord Record, TypeSig Type)> InstanceFields = [];
    /// <summary>
    /// Null until NeedStructHelpers creates all four together, so a test of Copy alone tells
    /// whether the others exist.
    /// </summary>
    public MethodRecord? Copy, Assign, Clear, NewArray;
}

/// <summary>A method or field as a use site sees it: its record and its substituted signature.</summary>
sealed record MethodRef(MethodRecord Record, TypeSig DeclaringType, bool HasThis, ImmutableArray<TypeSig> Parameters, TypeSig ReturnType, bool IsScript)
{
    public string Name => Record.Name;
}

/// <summary>
/// Type is the field's type after the declaring type's generic arguments are put in, so a field of
/// type T on a host type closed over int has type int here.
/// </summary>
sealed record FieldRef(FieldRecord Record, TypeSig DeclaringType, TypeSig Type, bool IsStatic, bool IsScript);

/// <summary>Turns a .NET assembly into the records of a script module.</summary>
public sealed class ModuleCompiler
{
    internal readonly MetadataReader Md;
    internal readonly SigProvider Sigs;
    internal readonly HostTypes Host;
    internal readonly ModuleImage Image = new();
    internal readonly List<CompileError> Errors = [];
    readonly PEReader pe;
    readonly MetadataReader? pdb;
    /// <summary>
    /// A definition missing from here was skipped or refused. Script returns null for it, and uses
    /// of its methods or fields are refused where they occur.
    /// </summary>
    readonly Dictionary<TypeDefinitionHandle, ScriptType> scriptTypes = [];
    readonly Dictionary<MethodDefinitionHandle, MethodRecord> scriptMethods = [];
    readonly Dictionary<FieldDefinitionHandle, FieldRecord> scriptFields = [];
    /// <summary>
    /// Keyed by the signature's Key. Record returns script types and nullables before it reaches
    /// this table, so neither gets an entry of its own.
    /// </summary>
    readonly Dictionary<string, TypeRecord> imports = new(StringComparer.Ordinal);
    /// <summary>
    /// The key joins declaring type, name, generic arguments, parameters, return type and the
    /// instance flag. ResolveMember and ImportMethod both build it and must keep the same layout.
    /// </summary>
    readonly Dictionary<string, MethodRecord> importMethods = new(StringComparer.Ordinal);
    readonly Dictionary<string, FieldRecord> importFields = new(StringComparer.Ordinal);
    /// <summary>
    /// Worklist filled by NeedStructHelpers and drained at the end of Run; it may grow while it is
    /// being drained.
    /// </summary>
    readonly List<ScriptType> structsNeedingHelpers = [];

    ModuleCompiler(PEReader pe, MetadataReader md, MetadataReader? pdb, string directory)
    {
        this.pe = pe;
        this.pdb = pdb;
        Md = md;
        Sigs = new SigProvider(md);
        Host = new HostTypes(md, directory);
    }

    /// <summary>Compiles the assembly at <paramref name="path"/>; throws <see cref="CompileFailedException"/> listing every refused construct.</summary>
    public static ModuleImage Compile(string path)
    {
        // The stream, the PE reader and the symbol reader must stay open until Run has finished,
        // because method bodies and field data are read on demand.
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        MetadataReaderProvider? pdbProvider = null;
        try
        {
            // Symbols are optional. A missing file yields null here, and a damaged one raises
            // BadImageFormatException; in both cases compilation goes on with a null symbol
            // reader.
            pe.TryOpenAssociatedPortablePdb(path, p => File.Exists(p) ? File.OpenRead(p) : null, out pdbProvider, out _);
        }
        catch (BadImageFormatException) { pdbProvider = null; }
        using (pdbProvider)
        {
            var compiler = new ModuleCompiler(pe, md, pdbProvider?.GetMetadataReader(), Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
            compiler.Image.Name = md.GetString(md.GetAssemblyDefinition().Name);
            // Seconds since 1970 in UTC, taken from the file's last write time and not from its
            // contents, so touching the file changes this value even when the code is the same.
            compiler.Image.BuildTime = (uint)new DateTimeOffset(File.GetLastWriteTimeUtc(path)).ToUnixTimeSeconds();
            compiler.Run();
            if (compiler.Errors.Count > 0) throw new CompileFailedException(compiler.Errors);
            return compiler.Image;
        }
    }

    /// <summary>
    /// Each pass relies on the one before it for all types, not just for the type at hand, which is
    /// why these are separate loops and not one loop per type.
    /// </summary>
    void Run()
    {
        // Must finish before any member is declared: Record would otherwise file a definition not
        // yet entered as an import, and later uses would get a different record.
        foreach (var h in Md.TypeDefinitions) DeclareType(h);
        foreach (var st in scriptTypes.Values) DeclareMembers(st);
        // Needs the methods of every base type, and a base may come later in the table than the
        // type derived from it.
        foreach (var st in scriptTypes.Values) CheckHiding(st);
        foreach (var st in scriptTypes.Values.ToList()) CompileBodies(st);
        // Counts by index because building one helper may ask for helpers of another structure and
        // append to the list; a foreach would throw when that happened.
        for (var i = 0; i < structsNeedingHelpers.Count; i++) StructHelpers.Build(this, structsNeedingHelpers[i]);
        // Comes last because compiling bodies and helpers can still create imported records, and
        // only records known at this point are put into the image.
        OrderTypes();
    }

    /// <summary>
    /// Only records the error and returns, so the caller must itself skip or abandon the construct.
    /// An offset of -1 marks a problem in a declaration rather than at an instruction.
    /// </summary>
    internal void Refuse(string method, int offset, string construct) => Errors.Add(new CompileError(method, offset, construct));

    /// <summary>
    /// Metadata gives a namespace only to the outermost type, so nested names are built by
    /// recursion: type Inner in class Outer of namespace Game gives Game.Outer/Inner.
    /// </summary>
    string TypeName(TypeDefinition def)
    {
        var ns = Md.GetString(def.Namespace);
        var name = Md.GetString(def.Name);
        var decl = def.GetDeclaringType();
        if (!decl.IsNil) return TypeName(Md.GetTypeDefinition(decl)) + "/" + name;
        return string.IsNullOrEmpty(ns) ? name : ns + "." + name;
    }

    /// <summary>
    /// Matches the method-less types nested in the C# compiler's data holder, which only give a
    /// size to constant data. They have explicit layout, so without this test DeclareType would
    /// refuse assemblies that merely contain array initialisers.
    /// </summary>
    bool IsPrivateImplementationHelper(TypeDefinition def)
    {
        var decl = def.GetDeclaringType();
        return !decl.IsNil && Md.GetString(Md.GetTypeDefinition(decl).Name).StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal)
            && def.GetMethods().Count == 0;
    }

    /// <summary>
    /// A type can leave here in three ways: skipped silently, refused with an error, or entered in
    /// scriptTypes. The silent skips come first, so that types added by the C# compiler do not set
    /// off the refusals below.
    /// </summary>
    void DeclareType(TypeDefinitionHandle h)
    {
        var def = Md.GetTypeDefinition(h);
        var name = TypeName(def);
        if (name == "<Module>" || IsPrivateImplementationHelper(def)) return;
        // The compiler's inline array buffers are held as arrays where they are used.
        if (MethodCompiler.InlineArrayLength(Sigs.Named(h).WithArgs([new PrimSig(PrimitiveTypeCode.Object)])) != null) return;
        var baseSig = def.BaseType.IsNil ? null : SigOf(def.BaseType, default);
        // The nearest base outside this assembly, so the attribute and exception tests also catch
        // types that derive through other script types.
        var hostBase = FirstHostBase(def);
        var hostBaseType = hostBase == null ? null : Host.Resolve(hostBase);
        // Attribute classes are dropped without an error, since merely declaring or applying one
        // runs no script code. A body that calls one's constructor is still refused, because the
        // method has no record.
        if (hostBaseType != null && typeof(Attribute).IsAssignableFrom(hostBaseType)) return;
        if ((def.Attributes & TypeAttributes.LayoutMask) == TypeAttributes.ExplicitLayout)
        {
            Refuse(name, -1, "structure with explicit field layout");
            return;
        }
        if ((def.Attributes & TypeAttributes.Interface) != 0)
        {
            Refuse(name, -1, "script-defined interface (a script type may implement one host interface)");
            return;
        }
        if (def.GetGenericParameters().Count > 0)
        {
            Refuse(name, -1, "generic script type");
            return;
        }
        // The C# compiler turns an async method into a type implementing this interface, so the
        // method is recognised by that type.
        foreach (var ih in def.GetInterfaceImplementations())
            if (SigOf(Md.GetInterfaceImplementation(ih).Interface, default) is NamedSig { Namespace: "System.Runtime.CompilerServices", Name: "IAsyncStateMachine" })
            {
                Refuse(name, -1, "async method (its state machine needs generic calls over script structures)");
                return;
            }
        if (hostBaseType != null && typeof(Exception).IsAssignableFrom(hostBaseType))
        {
            Refuse(name, -1, "script-defined exception class (throw host exception types)");
            return;
        }
        // Only a direct base named in another assembly counts, so a script type that happens to be
        // called System.Enum does not turn its subclasses into enums.
        var kind = ScriptKind.Class;
        if (baseSig is NamedSig b && !b.IsDefinition && b.Namespace == "System")
            kind = b.Name switch
            {
                "Enum" => ScriptKind.Enum,
                "ValueType" => ScriptKind.Struct,
                "MulticastDelegate" => ScriptKind.Delegate,
                _ => ScriptKind.Class,
            };
        var decl = def.GetDeclaringType();
        // A nested type gets no namespace, and its link to the enclosing type is left to
        // DeclareMembers, because that type may not have been declared yet.
        var record = new TypeRecord
        {
            Namespace = decl.IsNil ? Md.GetString(def.Namespace) : null,
            Name = Md.GetString(def.Name),
            Flags = kind == ScriptKind.Enum ? TypeRecord.EnumFlag : 0,
        };
        var st = new ScriptType { Handle = h, Sig = Sigs.Named(h), Record = record, Kind = kind };
        scriptTypes[h] = st;
        if (kind == ScriptKind.Enum)
        {
            // An enum's constants are static fields; its one instance field carries the underlying
            // type, so an enum declared as byte sets Underlying to Byte.
            foreach (var fh in def.GetFields())
            {
                var f = Md.GetFieldDefinition(fh);
                if ((f.Attributes & FieldAttributes.Static) == 0 && f.DecodeSignature(Sigs, default) is PrimSig p) st.Underlying = p.Code;
            }
        }
    }

    /// <summary>
    /// Follows script base types until one comes from another assembly: with B deriving from A and
    /// A from Exception, B yields Exception. The limit of 64 steps ends a chain that loops in
    /// malformed metadata. Null means no base, an unreadable base, or the limit reached.
    /// </summary>
    NamedSig? FirstHostBase(TypeDefinition def)
    {
        for (var i = 0; i < 64 && !def.BaseType.IsNil; i++)
        {
            if (SigOf(def.BaseType, default) is not NamedSig b) return null;
            if (!b.IsDefinition) return b;
            def = Md.GetTypeDefinition((TypeDefinitionHandle)b.Handle);
        }
        return null;
    }

    /// <summary>
    /// The generic context matters only for type specifications, the one form that can mention type
    /// parameters. Other handle kinds become a BadSig, which callers must turn into a refusal.
    /// </summary>
    internal TypeSig SigOf(EntityHandle handle, GenericContext ctx) => handle.Kind switch
    {
        HandleKind.TypeDefinition or HandleKind.TypeReference => SigProvider.Normalize(Sigs.Named(handle)),
        HandleKind.TypeSpecification => Md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(Sigs, ctx),
        _ => new BadSig("type operand"),
    };

    /// <summary>Host value types the machine cannot hold boxed: stack-only types, and nullables, whose box is the bare value.</summary>
    internal static BadSig? Unsupported(TypeSig t) => t switch
    {
        NamedSig { Namespace: "System" or "System.Runtime.CompilerServices", Name: "Span`1" or "ReadOnlySpan`1" or "DefaultInterpolatedStringHandler" }
            => new BadSig("span or interpolated-string handler (use + or string.Format)"),
        ArraySig a => Unsupported(a.Element),
        ByRefSig r => Unsupported(r.Element),
        NamedSig n => n.Args.Select(Unsupported).FirstOrDefault(b => b != null),
        _ => null,
    };

    /// <summary>
    /// Null once the base lies outside the compiled types, so loops that climb with it stop at the
    /// first host base.
    /// </summary>
    internal ScriptType? BaseScriptType(ScriptType st)
    {
        var def = Md.GetTypeDefinition(st.Handle);
        return def.BaseType.IsNil ? null : Script(SigOf(def.BaseType, default));
    }

    /// <summary>
    /// IsDefinition is tested before the cast, because the handle of a type from another assembly
    /// is not a TypeDefinitionHandle. A signature with generic arguments never matches, as generic
    /// script types are refused.
    /// </summary>
    internal ScriptType? Script(TypeSig sig) =>
        sig is NamedSig { IsDefinition: true } n && n.Args.IsEmpty && scriptTypes.TryGetValue((TypeDefinitionHandle)n.Handle, out var st) ? st : null;

    /// <summary>
    /// Fills in what DeclareType left open: base, enclosing type, interface, fields and methods.
    /// Members that are refused or skipped get no table entry, and ResolveMethod or ResolveField
    /// then refuses their uses.
    /// </summary>
    void DeclareMembers(ScriptType st)
    {
        var def = Md.GetTypeDefinition(st.Handle);
        var typeName = st.Record.FullName;
        if (!def.BaseType.IsNil)
        {
            var baseSig = SigOf(def.BaseType, default);
            // An enum is recorded as deriving from its underlying type in place of System.Enum, so
            // an enum over byte has the record for byte as its base.
            st.Record.BaseType = st.Kind == ScriptKind.Enum ? Record(new PrimSig(st.Underlying)) : Record(baseSig);
        }
        if (!def.GetDeclaringType().IsNil && scriptTypes.TryGetValue(def.GetDeclaringType(), out var outer)) st.Record.DeclaringType = outer.Record;
        st.Record.InterfaceType = ChooseInterface(def);

        foreach (var fh in def.GetFields())
        {
            var f = Md.GetFieldDefinition(fh);
            var name = Md.GetString(f.Name);
            var isStatic = (f.Attributes & FieldAttributes.Static) != 0;
            if (st.Kind == ScriptKind.Enum)
            {
                if (!isStatic) continue;
                var constant = Md.GetConstant(f.GetDefaultValue());
                var value = ReadConstant(constant);
                // Constants are stored as int, so a uint-based constant of 4294967295 is refused
                // rather than wrapped to -1.
                if (value is < int.MinValue or > int.MaxValue)
                {
                    Refuse(typeName, -1, $"enumeration constant {name} outside 32 bits");
                    continue;
                }
                var rec = new FieldRecord { DeclaringType = st.Record, Name = name, Value = (int)value };
                st.Record.StaticFields.Add(rec);
                scriptFields[fh] = rec;
                continue;
            }
            // Compilers copy a const's value into the code that uses it, so no field is needed.
            // Fields with an RVA are raw data in the file, reached through RvaField and RvaData.
            if ((f.Attributes & FieldAttributes.Literal) != 0 || (f.Attributes & FieldAttributes.HasFieldRVA) != 0) continue;
            var type = f.DecodeSignature(Sigs, default);
            // Two ways to fail share one variable: the signature itself is bad, or Unsupported
            // finds a forbidden type inside it. Unsupported looks into array elements, references
            // and generic arguments, and returns null when the type is acceptable. A nullable
            // passes unless its argument is forbidden.
            if (type is BadSig bad || (bad = Unsupported(type)!) != null)
            {
                Refuse(typeName + "::" + name, -1, bad.Construct);
                continue;
            }
            var record = new FieldRecord { DeclaringType = st.Record, Name = name, Type = Record(type) };
            (isStatic ? st.Record.StaticFields : st.Record.Fields).Add(record);
            if (!isStatic) st.InstanceFields.Add((record, type));
            scriptFields[fh] = record;
        }

        // Computed before the loop because each method record is named as it is created.
        var renames = ExplicitImplementationNames(def);
        foreach (var mh in def.GetMethods())
        {
            var m = Md.GetMethodDefinition(mh);
            var name = Md.GetString(m.Name);
            var fullName = typeName + "::" + name;
            // Methods such as BeginInvoke get no record, so a call to one is refused at its use.
            // The constructor's record is kept out of the type's method list.
            if (st.Kind == ScriptKind.Delegate && name != "Invoke")
            {
                // Delegates are made by Newdel; the constructor needs a record only for the use site.
                if (name == ".ctor") scriptMethods[mh] = new MethodRecord { DeclaringType = st.Record, Name = name };
                continue;
            }
            if (m.GetGenericParameters().Count > 0)
            {
                // Compiler helpers of that kind are refused where a method uses them.
                if (typeName.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal)) continue;
                Refuse(fullName, -1, "generic script method");
                continue;
            }
            if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0 || (m.ImplAttributes & MethodImplAttributes.InternalCall) != 0)
            {
                Refuse(fullName, -1, "native method");
                continue;
            }
            var sig = m.DecodeSignature(Sigs, default);
            if (name == "Finalize" && (m.Attributes & MethodAttributes.Virtual) != 0 && sig.ParameterTypes.IsEmpty)
            {
                Refuse(fullName, -1, "finalizer");
                continue;
            }
            var record = new MethodRecord
            {
                DeclaringType = st.Record,
                Name = renames.TryGetValue(mh, out var renamed) ? renamed : name,
                Flags = ((m.Attributes & MethodAttributes.Static) != 0 ? MethodRecord.StaticFlag : 0)
                      | ((m.Attributes & MethodAttributes.Virtual) != 0 ? MethodRecord.VirtualFlag : 0),
            };
            if (sig.Header.CallingConvention == SignatureCallingConvention.VarArgs) Refuse(fullName, -1, "variable arguments");
            // Refuses but does not skip: the method still gets its record, so calls to it do not
            // add further errors about a method that is not compiled.
            foreach (var p in sig.ParameterTypes.Prepend(sig.ReturnType))
                if (p is BadSig bad) Refuse(fullName, -1, bad.Construct);
            record.ReturnType = Record(sig.ReturnType);
            foreach (var p in sig.ParameterTypes) record.Parameters.Add(Record(p));
            st.Record.Methods.Add(record);
            scriptMethods[mh] = record;
        }
    }

    // The machine gives a method with a base method's name and parameters that base method's slot, so a
    // method that hides a virtual one ("new") would take over its virtual calls.
    void CheckHiding(ScriptType st)
    {
        var def = Md.GetTypeDefinition(st.Handle);
        foreach (var mh in def.GetMethods())
        {
            // Constructors start with a dot and take no part in virtual dispatch, so they are left
            // out together with static methods.
            if (!scriptMethods.TryGetValue(mh, out var rec) || rec.IsStatic || rec.Name.StartsWith('.')) continue;
            var attrs = Md.GetMethodDefinition(mh).Attributes;
            // An override is virtual and reuses its base slot, so it passes. A method that is not
            // virtual, or that asks for a new slot, is a candidate and is checked against the base
            // types.
            var hides = (attrs & MethodAttributes.Virtual) == 0 || (attrs & MethodAttributes.NewSlot) != 0;
            if (!hides) continue;
            // Climbs script base types only. Parameter lists can be compared through their records
            // because Record returns one shared record per type.
            for (var b = BaseScriptType(st); b != null; b = BaseScriptType(b))
                if (b.Record.Methods.Any(m => (m.Flags & MethodRecord.VirtualFlag) != 0 && !m.IsStatic && m.Name == rec.Name && m.Parameters.SequenceEqual(rec.Parameters)))
                {
                    Refuse(st.Record.FullName + "::" + rec.Name, -1, "method hiding a virtual method of its base (new)");
                    break;
                }
        }
    }

    /// <summary>
    /// Widens each constant to long so that the caller has one range to check. A ulong above
    /// long.MaxValue is clamped to that maximum, where a plain cast would turn it negative; it
    /// therefore still fails the 32-bit check.
    /// </summary>
    long ReadConstant(Constant c)
    {
        var r = Md.GetBlobReader(c.Value);
        return c.TypeCode switch
        {
            ConstantTypeCode.SByte => r.ReadSByte(),
            ConstantTypeCode.Byte => r.ReadByte(),
            ConstantTypeCode.Int16 => r.ReadInt16(),
            ConstantTypeCode.UInt16 => r.ReadUInt16(),
            ConstantTypeCode.Char => r.ReadChar(),
            ConstantTypeCode.Int32 => r.ReadInt32(),
            ConstantTypeCode.UInt32 => r.ReadUInt32(),
            ConstantTypeCode.Int64 => r.ReadInt64(),
            ConstantTypeCode.UInt64 => (long)Math.Min(r.ReadUInt64(), long.MaxValue),
            _ => 0,
        };
    }

    // A script type records one interface: the enumerator interface when it has it (so that host code can
    // drive it), else the first one it declares.
    TypeRecord? ChooseInterface(TypeDefinition def)
    {
        // For a type listing IDisposable and then the non-generic IEnumerator, the second wins
        // whatever its position. The generic IEnumerator lies in another namespace and does not
        // match. Null means the type declares no host interface.
        TypeRecord? first = null;
        foreach (var ih in def.GetInterfaceImplementations())
        {
            var sig = SigOf(Md.GetInterfaceImplementation(ih).Interface, default);
            if (Script(sig) != null) continue;
            var rec = Record(sig);
            if (sig is NamedSig { Namespace: "System.Collections", Name: "IEnumerator" }) return rec;
            first ??= rec;
        }
        return first;
    }

    // Explicit implementations are found by the machine under the interface's full name and the method name.
    Dictionary<MethodDefinitionHandle, string> ExplicitImplementationNames(TypeDefinition def)
    {
        var names = new Dictionary<MethodDefinitionHandle, string>();
        foreach (var ih in def.GetMethodImplementations())
        {
            var impl = Md.GetMethodImplementation(ih);
            // The body may also be given as a member reference, which has no method definition to
            // rename.
            if (impl.MethodBody.Kind != HandleKind.MethodDefinition) continue;
            var declaration = ResolveMethod(impl.MethodDeclaration, default, "", -1);
            if (declaration == null) continue;
            // For IEnumerator<int>.get_Current this gives
            // System.Collections.Generic.IEnumerator<int>.get_Current: MachineName cuts the arity
            // mark from the name and writes the arguments with their short names.
            names[(MethodDefinitionHandle)impl.MethodBody] = MachineName(declaration.DeclaringType) + "." + declaration.Name;
        }
        return names;
    }

    /// <summary>A type's full name as the machine registers it: built-in types by their short names.</summary>
    internal string MachineName(TypeSig sig) => sig switch
    {
        PrimSig p => p.Code switch
        {
            PrimitiveTypeCode.Boolean => "bool", PrimitiveTypeCode.Char => "char", PrimitiveTypeCode.SByte => "sbyte",
            PrimitiveTypeCode.Byte => "byte", PrimitiveTypeCode.Int16 => "short", PrimitiveTypeCode.UInt16 => "ushort",
            PrimitiveTypeCode.Int32 => "int", PrimitiveTypeCode.UInt32 => "uint", PrimitiveTypeCode.Int64 => "long",
            PrimitiveTypeCode.UInt64 => "ulong", PrimitiveTypeCode.Single => "float", PrimitiveTypeCode.Double => "double",
            PrimitiveTypeCode.String => "string", PrimitiveTypeCode.Object => "object", PrimitiveTypeCode.Void => "void",
            _ => p.Key,
        },
        ArraySig a => MachineName(a.Element) + "[]",
        ByRefSig r => MachineName(r.Element) + "&",
        NamedSig n => n.Args.IsEmpty
            ? Record(n).FullName
            : (n.Declaring != null ? MachineName(n.Declaring) + "/" : string.IsNullOrEmpty(n.Namespace) ? "" : n.Namespace + ".")
              + (n.Name.IndexOf('`') > 0 ? n.Name[..n.Name.IndexOf('`')] : n.Name)
              + "<" + string.Join(",", n.Args.Select(MachineName)) + ">",
        _ => sig.Key,
    };

    void CompileBodies(ScriptType st)
    {
        var def = Md.GetTypeDefinition(st.Handle);
        foreach (var mh in def.GetMethods())
        {
            // No record means the method was skipped or refused during declaration, so its body is
            // not looked at.
            if (!scriptMethods.TryGetValue(mh, out var record)) continue;
            var m = Md.GetMethodDefinition(mh);
            // A zero address means there is no IL body, as with abstract methods and a delegate's
            // Invoke; their records stay without code.
            if (m.RelativeVirtualAddress == 0) continue;
            // The exception abandons only the current method. The loop goes on, so problems in
            // later methods are reported in the same run.
            try
            {
                new MethodCompiler(this, st, mh, record, pe.GetMethodBody(m.RelativeVirtualAddress), pdb).Compile();
            }
            catch (RefusedException) { }
        }
    }

    /// <summary>
    /// Creates the records at once, so that code being compiled can refer to the helpers, and
    /// queues the structure for StructHelpers.Build to run later. It must be called before Run's
    /// helper loop ends, or nothing will pick up the queued structure.
    /// </summary>
    internal void NeedStructHelpers(ScriptType st)
    {
        // Copy is the marker for all four, so repeated requests neither duplicate records nor
        // queue the structure twice.
        if (st.Copy != null) return;
        st.Copy = new MethodRecord { DeclaringType = st.Record, Name = "<Copy>", Flags = MethodRecord.StaticFlag, ReturnType = st.Record };
        st.Copy.Parameters.Add(st.Record);
        st.Assign = new MethodRecord { DeclaringType = st.Record, Name = "<Assign>", Flags = MethodRecord.StaticFlag, ReturnType = Record(new PrimSig(PrimitiveTypeCode.Void)) };
        st.Assign.Parameters.AddRange([st.Record, st.Record]);
        st.Clear = new MethodRecord { DeclaringType = st.Record, Name = "<Clear>", Flags = MethodRecord.StaticFlag, ReturnType = st.Assign.ReturnType };
        st.Clear.Parameters.Add(st.Record);
        st.NewArray = new MethodRecord { DeclaringType = st.Record, Name = "<NewArray>", Flags = MethodRecord.StaticFlag, ReturnType = Record(new ArraySig(st.Sig)) };
        st.NewArray.Parameters.Add(Record(new PrimSig(PrimitiveTypeCode.Int32)));
        st.Record.Methods.AddRange([st.Copy, st.Assign, st.Clear, st.NewArray]);
        structsNeedingHelpers.Add(st);
    }

    /// <summary>
    /// A host structure: a host value type other than a primitive, an enumeration or a nullable. The
    /// machine holds it boxed and stores the box itself, so the lowering copies it where a place takes it.
    /// </summary>
    internal bool IsHostStruct(TypeSig? t)
    {
        if (t is not NamedSig { IsDefinition: false } n || IsNullable(n) || MethodCompiler.InlineArrayLength(n) != null) return false;
        return Host.Resolve(n) is { } host ? host.IsValueType && !host.IsEnum && !host.IsPrimitive : n.IsValueTypeHint == true;
    }

    /// <summary>
    /// Whether a host structure's instance method may change the structure: one declared or inherited
    /// readonly cannot, so a call of it on a copy needs no store back.
    /// </summary>
    internal bool ChangesReceiver(TypeSig structure, MethodRef m)
    {
        if (structure is not NamedSig n || Host.Resolve(n) is not { } host) return true;
        if (host.IsDefined(typeof(IsReadOnlyAttribute), false)) return false;
        var candidates = host.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(c => c.Name == m.Name && c.GetParameters().Length == m.Parameters.Length).ToList();
        return candidates.Count == 0 || candidates.Any(c => !c.IsDefined(typeof(IsReadOnlyAttribute), false));
    }

    MethodRecord? copy;

    /// <summary>The host call that copies a boxed host structure into a box of its own.</summary>
    internal MethodRecord CopyMethod() => copy ??= ImportMethod(HostSig("System.Runtime.CompilerServices", "RuntimeHelpers"), "GetObjectValue", false,
        new PrimSig(PrimitiveTypeCode.Object), new PrimSig(PrimitiveTypeCode.Object));

    /// <summary>A nullable value type: held as an object, the boxed value or null, which is its .NET box too.</summary>
    internal static bool IsNullable(TypeSig? t) => t is NamedSig { Namespace: "System", Name: "Nullable`1", Args.Length: 1 };

    /// <summary>The type record for a type, made on first use; imported types are shared by their full name.</summary>
    internal TypeRecord Record(TypeSig sig)
    {
        // Comes before the lookup so that int? and object share one record. Code that must tell
        // them apart has to test the signature, not the record.
        if (IsNullable(sig)) return Record(new PrimSig(PrimitiveTypeCode.Object));
        if (Script(sig) is { } st) return st.Record;
        var key = sig.Key;
        if (imports.TryGetValue(key, out var rec)) return rec;
        rec = new TypeRecord { Flags = TypeRecord.ImportFlag };
        // Entered before it is filled, so a nested call that reaches the same key finds this
        // record instead of recursing without end.
        imports[key] = rec;
        switch (sig)
        {
            case PrimSig p:
                rec.Namespace = "System";
                // Cuts the namespace prefix off the key, so a primitive's key must start with
                // "System.", or the name would lose the wrong characters.
                rec.Name = p.Key["System.".Length..];
                break;
            case ArraySig a:
                // An array's element type is held in DeclaringType: int[] becomes a record named
                // [] whose declaring type is the record for int. References use the same scheme
                // with &, and OrderTypes relies on it to put the element first.
                rec.Name = "[]";
                rec.DeclaringType = Record(a.Element);
                break;
            case ByRefSig r:
                rec.Name = "&";
                rec.DeclaringType = Record(r.Element);
                break;
            case NamedSig n:
                rec.Name = n.Name;
                if (n.Declaring != null) rec.DeclaringType = Record(n.Declaring);
                else rec.Namespace = n.Namespace;
                // Arguments go through Record too, so the argument of List<int?> is recorded as
                // object, while the list's own key still comes from the full signature.
                foreach (var a in n.Args) rec.GenericArguments.Add(Record(a));
                break;
            default:
                rec.Name = sig.Key;
                break;
        }
        return rec;
    }

    /// <summary>
    /// Null means that a refusal has already been recorded for this site and offset, so the caller
    /// should stop and not report it again.
    /// </summary>
    internal MethodRef? ResolveMethod(EntityHandle handle, GenericContext ctx, string site, int offset)
    {
        switch (handle.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var mh = (MethodDefinitionHandle)handle;
                var m = Md.GetMethodDefinition(mh);
                // No generic context is needed, because generic script types and methods are
                // refused at declaration.
                var sig = m.DecodeSignature(Sigs, default);
                var declaring = Sigs.Named(m.GetDeclaringType());
                if (!scriptMethods.TryGetValue(mh, out var rec))
                {
                    Refuse(site, offset, "call of a method that is not compiled: " + declaring.Key + "::" + Md.GetString(m.Name));
                    return null;
                }
                return new MethodRef(rec, declaring, sig.Header.IsInstance, sig.ParameterTypes, sig.ReturnType, true);
            }
            case HandleKind.MethodSpecification:
            {
                var spec = Md.GetMethodSpecification((MethodSpecificationHandle)handle);
                var args = spec.DecodeSignature(Sigs, ctx);
                if (spec.Method.Kind == HandleKind.MethodDefinition)
                {
                    var owner = Md.GetTypeDefinition(Md.GetMethodDefinition((MethodDefinitionHandle)spec.Method).GetDeclaringType());
                    Refuse(site, offset, Md.GetString(owner.Name).StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal)
                        ? "span built by the C# compiler (a params-span overload or a collection expression)"
                        : "generic script method");
                    return null;
                }
                // A method specification can name only a method definition or a member reference;
                // the first was handled above, so the cast holds.
                return ResolveMember((MemberReferenceHandle)spec.Method, ctx, args, site, offset);
            }
            case HandleKind.MemberReference:
                return ResolveMember((MemberReferenceHandle)handle, ctx, [], site, offset);
            default:
                Refuse(site, offset, "method operand " + handle.Kind);
                return null;
        }
    }

    MethodRef? ResolveMember(MemberReferenceHandle h, GenericContext ctx, ImmutableArray<TypeSig> methodArgs, string site, int offset)
    {
        var mr = Md.GetMemberReference(h);
        var parent = SigOf(mr.Parent, ctx);
        // The second half copies the first bad generic argument into bad, so both cases report
        // through the same variable.
        if (parent is BadSig bad || methodArgs.FirstOrDefault(a => a is BadSig) is BadSig badArg && (bad = badArg) != null)
        {
            Refuse(site, offset, bad.Construct);
            return null;
        }
        if (parent is NamedSig { IsDefinition: true })
        {
            Refuse(site, offset, "member of a generic script type");
            return null;
        }
        var parentArgs = parent is NamedSig n ? n.Args : [];
        // Puts the actual arguments in place of type parameters: Add on List<int> comes out with
        // an int parameter. Each closed form therefore gets a record of its own.
        var sig = mr.DecodeMethodSignature(Sigs, new GenericContext(parentArgs, methodArgs));
        foreach (var p in sig.ParameterTypes.Prepend(sig.ReturnType))
            if (p is BadSig b)
            {
                Refuse(site, offset, b.Construct);
                return null;
            }
        var name = Md.GetString(mr.Name);
        var typeRec = Record(parent);
        // The return type is part of the key because conversion operators may differ in nothing
        // else, as decimal's op_Explicit overloads do. For List<int>.Add the part after the type
        // is ::Add<>(K)VTrue, with K and V the keys of int and void.
        var key = parent.Key + "::" + name + "<" + string.Join(",", methodArgs.Select(a => a.Key)) + ">(" + string.Join(",", sig.ParameterTypes.Select(p => p.Key)) + ")" + sig.ReturnType.Key + sig.Header.IsInstance;
        if (!importMethods.TryGetValue(key, out var rec))
        {
            rec = new MethodRecord { DeclaringType = typeRec, Name = name, Flags = sig.Header.IsInstance ? 0 : MethodRecord.StaticFlag, ReturnType = Record(sig.ReturnType) };
            foreach (var a in methodArgs) rec.GenericParameters.Add(Record(a));
            foreach (var p in sig.ParameterTypes) rec.Parameters.Add(Record(p));
            // Nullable members are lowered in place; the module needs no record of them.
            if (!IsNullable(parent)) typeRec.Methods.Add(rec);
            // Cached for nullable members as well, although those are kept out of the type's
            // method list, so repeated uses share one record.
            importMethods[key] = rec;
        }
        return new MethodRef(rec, parent, sig.Header.IsInstance, sig.ParameterTypes, sig.ReturnType, false);
    }

    /// <summary>
    /// A reference to a host field does not say whether the field is static, so the caller passes
    /// that in as staticAccess. For a script field the definition's own attributes decide and
    /// staticAccess is ignored.
    /// </summary>
    internal FieldRef? ResolveField(EntityHandle handle, GenericContext ctx, string site, int offset, bool staticAccess)
    {
        if (handle.Kind == HandleKind.FieldDefinition)
        {
            var fh = (FieldDefinitionHandle)handle;
            var f = Md.GetFieldDefinition(fh);
            var declaring = Sigs.Named(f.GetDeclaringType());
            if (!scriptFields.TryGetValue(fh, out var own))
            {
                Refuse(site, offset, "use of a field that is not compiled: " + declaring.Key + "::" + Md.GetString(f.Name));
                return null;
            }
            return new FieldRef(own, declaring, f.DecodeSignature(Sigs, default), (f.Attributes & FieldAttributes.Static) != 0, true);
        }
        if (handle.Kind != HandleKind.MemberReference)
        {
            Refuse(site, offset, "field operand " + handle.Kind);
            return null;
        }
        var mr = Md.GetMemberReference((MemberReferenceHandle)handle);
        var parent = SigOf(mr.Parent, ctx);
        if (parent is BadSig || parent is NamedSig { IsDefinition: true })
        {
            Refuse(site, offset, parent is BadSig b ? b.Construct : "member of a generic script type");
            return null;
        }
        var type = mr.DecodeFieldSignature(Sigs, new GenericContext(parent is NamedSig n ? n.Args : [], []));
        if (type is BadSig bad)
        {
            Refuse(site, offset, bad.Construct);
            return null;
        }
        var name = Md.GetString(mr.Name);
        var isStatic = staticAccess;
        var key = parent.Key + "::" + name;
        // The first use creates the record and puts it in the static or instance list; later uses
        // get the same record back.
        if (!importFields.TryGetValue(key, out var rec))
        {
            var typeRec = Record(parent);
            rec = new FieldRecord { DeclaringType = typeRec, Name = name, Type = Record(type) };
            (isStatic ? typeRec.StaticFields : typeRec.Fields).Add(rec);
            importFields[key] = rec;
        }
        return new FieldRef(rec, parent, type, isStatic, false);
    }

    /// <summary>A host type named by the compiler itself rather than by the input's metadata.</summary>
    internal static NamedSig HostSig(string ns, string name) => new(default, ns, name, null, null);

    /// <summary>The record of a host method the lowering calls, shared with the input's own references to it.</summary>
    internal MethodRecord ImportMethod(TypeSig declaring, string name, bool instance, TypeSig returnType, params TypeSig[] parameters)
    {
        // Must produce the same text as ResolveMember does for a method without generic arguments,
        // hence the empty <>. With a different layout the module would hold two records for one
        // method.
        var key = declaring.Key + "::" + name + "<>(" + string.Join(",", parameters.Select(p => p.Key)) + ")" + returnType.Key + instance;
        if (importMethods.TryGetValue(key, out var rec)) return rec;
        var typeRec = Record(declaring);
        rec = new MethodRecord { DeclaringType = typeRec, Name = name, Flags = instance ? 0 : MethodRecord.StaticFlag, ReturnType = Record(returnType) };
        foreach (var p in parameters) rec.Parameters.Add(Record(p));
        typeRec.Methods.Add(rec);
        importMethods[key] = rec;
        return rec;
    }

    /// <summary>The overload of a host method that takes arrays where it takes spans, when the host type has one.</summary>
    internal MethodRef? ArrayOverload(MethodRef m)
    {
        var declaring = m.DeclaringType;
        if (HostTypeOf(declaring) is not { } host) return null;
        // Swaps spans for arrays and leaves other parameters alone: string.Concat over
        // ReadOnlySpan<string> is looked up as Concat over string[].
        var ps = m.Parameters.Select(p => p is NamedSig { Namespace: "System", Name: "ReadOnlySpan`1" or "Span`1", Args: [var e] } ? new ArraySig(e) : p).ToArray();
        var hostPs = new Type[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            // One parameter without a host type, such as a script type or a generic type, ends the
            // search, because reflection needs the full parameter list.
            if (HostTypeOf(ps[i]) is not { } t) return null;
            hostPs[i] = t;
        }
        var found = host.GetMethod(m.Name, BindingFlags.Public | (m.HasThis ? BindingFlags.Instance : BindingFlags.Static), hostPs);
        // The caller goes on using the original return type, so an overload that returns something
        // else is rejected. An unmapped return type gives null, which does not equal the found one
        // either.
        if (found == null || HostTypeOf(m.ReturnType) != found.ReturnType) return null;
        // Made only after the match is confirmed, so a failed search leaves no unused import in
        // the module.
        var rec = ImportMethod(declaring, m.Name, m.HasThis, m.ReturnType, ps);
        return new MethodRef(rec, declaring, m.HasThis, [.. ps], m.ReturnType, false);
    }

    /// <summary>
    /// Null stands for a type that cannot be looked up here: script types, generic types,
    /// references and whatever HostTypes cannot resolve. An array of such an element is null too.
    /// </summary>
    Type? HostTypeOf(TypeSig t) => t switch
    {
        PrimSig p => p.Code switch
        {
            PrimitiveTypeCode.Boolean => typeof(bool), PrimitiveTypeCode.Char => typeof(char), PrimitiveTypeCode.SByte => typeof(sbyte),
            PrimitiveTypeCode.Byte => typeof(byte), PrimitiveTypeCode.Int16 => typeof(short), PrimitiveTypeCode.UInt16 => typeof(ushort),
            PrimitiveTypeCode.Int32 => typeof(int), PrimitiveTypeCode.UInt32 => typeof(uint), PrimitiveTypeCode.Int64 => typeof(long),
            PrimitiveTypeCode.UInt64 => typeof(ulong), PrimitiveTypeCode.Single => typeof(float), PrimitiveTypeCode.Double => typeof(double),
            PrimitiveTypeCode.String => typeof(string), PrimitiveTypeCode.Object => typeof(object), PrimitiveTypeCode.Void => typeof(void),
            _ => null,
        },
        ArraySig a => HostTypeOf(a.Element)?.MakeArrayType(),
        NamedSig { Args.IsEmpty: true } n when !n.IsDefinition => Host.Resolve(n),
        _ => null,
    };

    /// <summary>
    /// Created by the first NarrowMethod call and reused, so Convert gets this record added only
    /// once.
    /// </summary>
    MethodRecord? narrow;

    /// <summary>The host method that rounds a double to single precision; float values live as doubles in the machine.</summary>
    internal MethodRecord NarrowMethod()
    {
        if (narrow != null) return narrow;
        // Uses the key that Record would use, so the module shares one Convert record with the
        // input's own references. Entering a new one in imports is also what brings it to
        // OrderTypes.
        if (!imports.TryGetValue("System.Convert", out var convert))
        {
            convert = new TypeRecord { Flags = TypeRecord.ImportFlag, Namespace = "System", Name = "Convert" };
            imports["System.Convert"] = convert;
        }
        narrow = new MethodRecord { DeclaringType = convert, Name = "ToSingle", Flags = MethodRecord.StaticFlag, ReturnType = Record(new PrimSig(PrimitiveTypeCode.Single)) };
        narrow.Parameters.Add(Record(new PrimSig(PrimitiveTypeCode.Double)));
        convert.Methods.Add(narrow);
        return narrow;
    }

    /// <summary>
    /// Null for a reference to another assembly and for an ordinary field. The fields it returns
    /// have no FieldRecord, since DeclareMembers passes over them, so ResolveField would refuse
    /// them.
    /// </summary>
    internal FieldDefinition? RvaField(EntityHandle handle) =>
        handle.Kind == HandleKind.FieldDefinition && (Md.GetFieldDefinition((FieldDefinitionHandle)handle).Attributes & FieldAttributes.HasFieldRVA) != 0
            ? Md.GetFieldDefinition((FieldDefinitionHandle)handle) : null;

    /// <summary>
    /// The section block runs from the field's address to the end of its section, not to the end of
    /// the data, so the caller must supply the exact size. Asking for more than the section holds
    /// throws.
    /// </summary>
    internal byte[] RvaData(FieldDefinition f, int size)
    {
        var rva = f.GetRelativeVirtualAddress();
        var block = pe.GetSectionData(rva);
        return block.GetContent(0, size).ToArray();
    }

    // Records must follow what they are built from: base, interface, enclosing, element and argument types.
    void OrderTypes()
    {
        // Presence in the dictionary is what stops a second visit; the value tells whether the
        // record has been emitted.
        var state = new Dictionary<TypeRecord, bool>();
        // Field, parameter and return types are not followed by Visit; they reach the image
        // because Record has put them in imports or they are script types.
        var all = imports.Values.Concat(scriptTypes.Values.Select(s => s.Record)).ToList();
        void Visit(TypeRecord? r)
        {
            if (r == null || state.ContainsKey(r)) return;
            // Marked before its dependencies are visited, so a cycle ends instead of recursing for
            // ever.
            state[r] = false;
            Visit(r.BaseType);
            Visit(r.InterfaceType);
            Visit(r.DeclaringType);
            foreach (var a in r.GenericArguments) Visit(a);
            state[r] = true;
            // Added after its dependencies. Starting from Dictionary<string, int[]>, the order is
            // string, int, int[], then the dictionary, less any record already emitted.
            Image.Types.Add(r);
        }
        foreach (var r in all) Visit(r);
    }
}
