/*
 * Rewrites C# string-building calls into instructions the machine has. LowerStringBuilding runs
 * when a call's arguments are already loaded, picks the first matching rewrite and returns false
 * when none fits; handler members go on to StringHandlerMember and AppendFormatted. The rewrites
 * rely on HeldAs: the address of a handler local is the address of a builder, and that of an
 * inline array local is the address of an array. An address is loaded before the call that shows
 * how it is used, so Patch goes back and adds a load to the instruction that produced it.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using O = vm_opcode_info;

namespace ModuleTool.Compiler;

/// <summary>
/// String building as the C# compiler emits it, lowered to what the machine runs: character spans
/// become strings, compiler inline arrays become arrays (so params-span calls take the array
/// overload), and interpolated-string handlers become a host string builder appended to in order.
/// </summary>
sealed partial class MethodCompiler
{
    static readonly PrimSig String = new(PrimitiveTypeCode.String), Object = new(PrimitiveTypeCode.Object),
        Char = new(PrimitiveTypeCode.Char), Void = new(PrimitiveTypeCode.Void);

    static readonly NamedSig StringBuilder = ModuleCompiler.HostSig("System.Text", "StringBuilder"),
        Formattable = ModuleCompiler.HostSig("System", "IFormattable"),
        FormatProvider = ModuleCompiler.HostSig("System", "IFormatProvider");

    /// <summary>
    /// Declaring must be null, so a nested type with the same name does not match.
    /// </summary>
    static bool IsNamed(TypeSig? t, string ns, string name) => t is NamedSig n && n.Namespace == ns && n.Name == name && n.Declaring == null;

    static bool IsCharSpan(TypeSig? t) =>
        t is NamedSig { Namespace: "System", Name: "ReadOnlySpan`1" or "Span`1", Args: [PrimSig { Code: PrimitiveTypeCode.Char }] };

    static bool IsSpan(TypeSig? t) => t is NamedSig { Namespace: "System", Name: "ReadOnlySpan`1" or "Span`1", Args.Length: 1 };

    /// <summary>
    /// The second handler is nested in StringBuilder, so it is matched through its declaring type;
    /// IsNamed would reject it.
    /// </summary>
    static bool IsStringHandler(TypeSig? t) =>
        IsNamed(t, "System.Runtime.CompilerServices", "DefaultInterpolatedStringHandler")
        || t is NamedSig { Name: "AppendInterpolatedStringHandler", Declaring: { Namespace: "System.Text", Name: "StringBuilder" } };

    /// <summary>
    /// The length of an inline array buffer the C# compiler makes (&lt;&gt;y__InlineArray5&lt;T&gt;) or takes from the
    /// framework (InlineArray5&lt;T&gt;), or null for any other type.
    /// </summary>
    internal static int? InlineArrayLength(TypeSig? t)
    {
        if (t is not NamedSig { Args.Length: 1, Declaring: null } n) return null;
        // A type defined in the module must carry the compiler's mangled prefix, while a
        // referenced one counts only in the framework's namespace. A user type that happens to be
        // called InlineArray5 is therefore not taken for a buffer.
        var prefix = n.IsDefinition ? "<>y__InlineArray" : n.Namespace == "System.Runtime.CompilerServices" ? "InlineArray" : null;
        if (prefix == null || !n.Name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var digits = n.Name.AsSpan(prefix.Length);
        // The metadata name ends in a backtick and the generic arity: "InlineArray5`1" leaves
        // "5`1" after the prefix, and cutting at the tick gives 5. A rest that is not a number
        // gives null.
        var tick = digits.IndexOf('`');
        return int.TryParse(tick < 0 ? digits : digits[..tick], out var length) ? length : null;
    }

    /// <summary>How a local of a compiler-made type is held: handlers as a builder, inline arrays as arrays.</summary>
    static TypeSig HeldAs(TypeSig t) =>
        IsStringHandler(t) ? StringBuilder
        : InlineArrayLength(t) != null ? new ArraySig(((NamedSig)t).Args[0])
        : IsCharSpan(t) ? String
        : t;

    /// <summary>The compiler's inline array helpers of &lt;PrivateImplementationDetails&gt;, called with (ref buffer, int).</summary>
    bool InlineArrayCall(ILInstruction ins)
    {
        // The helpers are generic methods defined in the compiled module itself, so the call must
        // name a method specification over a method definition. These tests return before anything
        // is popped, which leaves the tracked stack intact for the ordinary call path.
        var h = MetadataTokens.EntityHandle(ins.Token);
        if (h.Kind != HandleKind.MethodSpecification) return false;
        var spec = mc.Md.GetMethodSpecification((MethodSpecificationHandle)h);
        if (spec.Method.Kind != HandleKind.MethodDefinition) return false;
        var def = mc.Md.GetMethodDefinition((MethodDefinitionHandle)spec.Method);
        var owner = mc.Md.GetTypeDefinition(def.GetDeclaringType());
        if (!mc.Md.GetString(owner.Name).StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal)) return false;
        var name = mc.Md.GetString(def.Name);
        if (name is not ("InlineArrayElementRef" or "InlineArrayAsReadOnlySpan" or "InlineArrayAsSpan" or "InlineArrayFirstElementRef")) return false;
        var typeArgs = spec.DecodeSignature(mc.Sigs, default);
        // The type arguments are the buffer type and then the element type; the second is needed
        // to type the array and its element addresses.
        if (typeArgs.Length != 2 || typeArgs[1] is BadSig) throw Refuse("inline array of an unknown element type");
        var element = typeArgs[1];
        // The last argument comes off first: an element index, or the span length for the two span
        // helpers. InlineArrayFirstElementRef takes the buffer alone.
        var index = name == "InlineArrayFirstElementRef" ? (Val?)null : Pop();
        var buffer = Pop();
        if (buffer.Kind != K.Ptr || index is { Kind: not K.I4 }) throw Refuse("inline array helper on unexpected operands");
        // The buffer is the address of a local that holds an array. The load is added where that
        // address was produced, so the array reference ends up beneath the index, which is already
        // on the stack.
        Patch(buffer, new Instruction(O.Ldind));
        switch (name)
        {
            case "InlineArrayElementRef" or "InlineArrayFirstElementRef":
                // With no index loaded by the caller, element 0 is supplied here, so both helpers
                // reach Ldelema with an array and an index.
                if (index == null) Emit(O.Ldc_0);
                Emit(O.Ldelema).Type = mc.Record(element);
                Push(K.Ptr, element);
                break;
            default:
                // The span of the whole buffer is the array itself.
                Emit(O.Pop);
                // With the length dropped, the array reference is on top. Its ArraySig type is
                // what later lets LowerStringBuilding choose an array overload.
                Push(K.O, new ArraySig(element));
                break;
        }
        return true;
    }

    /// <summary>Host members of spans and string handlers; false when the call is none of them.</summary>
    bool LowerStringBuilding(MethodRef m, List<Val> argVals, Val? receiver, bool isNew)
    {
        var ps = m.Parameters;
        if (IsHost(m, "System", "String", "op_Implicit") && IsCharSpan(m.ReturnType))
        {
            // A string is its own span; a null string concatenates as an empty one.
            Push(K.O, String);
            return true;
        }
        // The span is built over a reference to a single char, as when a char is joined to strings
        // with +.
        if (isNew && IsCharSpan(m.DeclaringType) && ps is [ByRefSig { Element: PrimSig { Code: PrimitiveTypeCode.Char } }])
        {
            // new ReadOnlySpan<char>(ref c): the one-character string.
            Patch(argVals[0], new Instruction(O.Ldind));
            // The load patched in above leaves the char itself on the stack, so the static
            // Char.ToString(char) can take it by value.
            Emit(O.Call).Method = mc.ImportMethod(Char, "ToString", false, String, Char);
            Push(K.O, String);
            return true;
        }
        // Each span argument here is held as a string, so the machine's own string concatenation
        // does the work for two to four parts.
        if (IsHost(m, "System", "String", "Concat") && ps.Length is >= 2 and <= 4 && ps.All(IsCharSpan))
        {
            Emit(ps.Length switch { 2 => O.ConcatString_2, 3 => O.ConcatString_3, _ => O.ConcatString_4 });
            Push(K.O, String);
            return true;
        }
        if (IsStringHandler(m.DeclaringType))
        {
            StringHandlerMember(m, argVals, receiver);
            return true;
        }
        // Handlers are usually passed by reference, so the test looks through the ByRefSig to the
        // type behind it.
        if (!m.IsScript && ps.Any(p => IsStringHandler(p is ByRefSig r ? r.Element : p)))
        {
            BuilderTakingHandler(m, argVals);
            return true;
        }
        if (!m.IsScript && ps.Any(IsSpan))
        {
            // A params-span call whose spans are arrays takes the array overload.
            for (var i = 0; i < ps.Length; i++)
                if (IsSpan(ps[i]) && argVals[i].Type is not ArraySig && !(IsCharSpan(ps[i]) && argVals[i].Type is PrimSig { Code: PrimitiveTypeCode.String }))
                    return false;
            // Every span argument is now known to be held as an array, or as a string for a
            // character span. For example, a five-part string.Concat over an InlineArray5<string>
            // arrives with a string[] and calls Concat(string[]). A missing overload is refused,
            // since the machine has no span to pass.
            var overload = mc.ArrayOverload(m) ?? throw Refuse("span parameter of " + m.DeclaringType.Key + "::" + m.Name + " without an array overload");
            if (isNew) throw Refuse("constructor with a span parameter");
            Emit(receiver != null ? O.Callvirt : O.Call).Method = overload.Record;
            PushResult(overload.ReturnType);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Lowers a call on a handler, whose receiver must be the address of the local that holds the
    /// builder. The constructor stores a builder through that address; the other members first load
    /// the builder from it.
    /// </summary>
    void StringHandlerMember(MethodRef m, List<Val> argVals, Val? receiver)
    {
        if (receiver is not { Kind: K.Ptr } handler) throw Refuse("interpolated-string handler used as a value");
        var ps = m.Parameters;
        if (m.Name == ".ctor")
        {
            // The constructor writes through the address, so it must stay an address. Marking it
            // makes a later attempt to turn a copy of it into a value a refusal.
            UseAsReference(handler);
            switch (ps)
            {
                // The two integers are the literal length and the hole count, which a builder does
                // not need. The stack goes from address, 5, 1 to address, then address and new
                // builder, ready for the Stind below.
                case [PrimSig, PrimSig]:
                    Emit(O.Pop);
                    Emit(O.Pop);
                    Emit(O.Newobj).Method = mc.ImportMethod(StringBuilder, ".ctor", true, Void);
                    break;
                case [PrimSig, PrimSig, NamedSig sb] when IsNamed(sb, "System.Text", "StringBuilder"):
                {
                    // The handler appends to the builder it is given.
                    var target = Scratch(StringBuilder);
                    // The builder lies on top of the two counts, so it waits in a scratch local
                    // while they are popped and is then loaded back above the address.
                    Emit(ShortForm(target, O.Stloc_0, O.Stloc), target);
                    Emit(O.Pop);
                    Emit(O.Pop);
                    Emit(ShortForm(target, O.Ldloc_0, O.Ldloc), target);
                    break;
                }
                default:
                    throw Refuse("interpolated string with a format provider or buffer");
            }
            // Both accepted forms leave the address with a builder above it, and this stores the
            // builder in the handler's local.
            Emit(O.Stind);
            return;
        }
        // The load goes in right after the address was produced, hence before the arguments were
        // loaded, so the builder lies beneath them as Append needs.
        Patch(handler, new Instruction(O.Ldind));
        switch (m.Name)
        {
            case "AppendLiteral" when ps.Length == 1:
                AppendAndDrop();
                return;
            case "AppendFormatted":
                AppendFormatted(m, argVals);
                return;
            case "ToStringAndClear" or "ToString" when ps.Length == 0:
                Emit(O.ToString);
                Push(K.O, String);
                return;
            default:
                throw Refuse("interpolated-string handler member " + m.Name);
        }
    }

    /// <summary>
    /// Expects the builder with a string above it. Append returns the builder, which is popped
    /// because the handler's own append methods return nothing.
    /// </summary>
    void AppendAndDrop()
    {
        Emit(O.Callvirt).Method = mc.ImportMethod(StringBuilder, "Append", true, StringBuilder, String);
        Emit(O.Pop);
    }

    // AppendFormatted(value[, alignment][, format]): alignment and format are constants in C#, so their
    // loads are taken out and the value, now on top, is turned into its text here.
    void AppendFormatted(MethodRef m, List<Val> argVals)
    {
        var ps = m.Parameters;
        if (ps.Length is < 1 or > 3) throw Refuse("interpolated-string handler member " + m.Name);
        int? alignment = null;
        string? format = null;
        // For $"{x,8:F2}" the call is AppendFormatted(x, 8, "F2"), which gives alignment 8 and
        // format "F2". The parameter's type, not its position, tells the two apart, because either
        // may be absent.
        for (var i = 1; i < ps.Length; i++)
        {
            var constant = TakeConstant(argVals[i]);
            if (ps[i] is PrimSig { Code: PrimitiveTypeCode.Int32 }) alignment = constant as int?;
            else format = constant as string;
        }
        var valueType = ps[0];
        if (IsCharSpan(ps[0]) || valueType is PrimSig { Code: PrimitiveTypeCode.String })
        {
            // A string appends as it is; null appends nothing.
        }
        else if (format != null && IsFormattable(valueType))
        {
            // The stack becomes value, format, zero, where the zero fills the IFormatProvider
            // parameter, and the interface's ToString replaces them with the text.
            BoxForText(valueType);
            Emit(O.Ldstr, mc.Image.AddString(format));
            Emit(O.Ldc_0);
            Emit(O.Callvirt).Method = mc.ImportMethod(Formattable, "ToString", true, String, String, FormatProvider);
        }
        else if (format != null) throw Refuse("format specifier on a value of type " + valueType.Key);
        else
        {
            BoxForText(valueType);
            // String.Concat(object) gives an empty string for null, so a null value adds nothing
            // instead of failing on a ToString call.
            Emit(O.Call).Method = mc.ImportMethod(String, "Concat", false, String, Object);
        }
        // A positive width aligns right and a negative one left: 8 calls PadLeft(8) and -8 calls
        // PadRight(8). Zero means no alignment.
        if (alignment is { } width && width != 0)
        {
            LdcI4(Math.Abs(width));
            Emit(O.Callvirt).Method = mc.ImportMethod(String, width > 0 ? "PadLeft" : "PadRight", true, String, Int32);
        }
        // Whichever branch ran, the builder now has one string above it.
        AppendAndDrop();
    }

    /// <summary>
    /// Reads the constant a value was loaded from and removes that load from the output, so the
    /// value beneath it becomes the top of the stack.
    /// </summary>
    object TakeConstant(Val v)
    {
        // Removal is possible only if the producer is known, its value is not shared or patched,
        // and it emitted exactly one instruction. An alignment or format that arrives from joined
        // paths has producer -1 and is refused.
        if (v.Producer < 0 || duplicated.Contains(v.Producer) || patched.ContainsKey(v.Producer) || output[v.Producer].Count != 1)
            throw Refuse("interpolation alignment or format that is not a constant");
        var ins = il[v.Producer];
        // The short integer opcodes are consecutive, so subtracting Ldc_i4_0 gives the number:
        // Ldc_i4_m1 yields -1 and Ldc_i4_8 yields 8. A ldnull comes back to the caller as null,
        // meaning no format.
        object value = ins.Code switch
        {
            ILOpCode.Ldstr => mc.Md.GetUserString(MetadataTokens.UserStringHandle(ins.Token)),
            >= ILOpCode.Ldc_i4_m1 and <= ILOpCode.Ldc_i4_8 => (int)ins.Code - (int)ILOpCode.Ldc_i4_0,
            ILOpCode.Ldc_i4_s or ILOpCode.Ldc_i4 => (int)ins.Int,
            ILOpCode.Ldnull => "",
            _ => throw Refuse("interpolation alignment or format that is not a constant"),
        };
        output[v.Producer].Clear();
        return value is "" ? null! : value;
    }

    /// <summary>
    /// Decides whether a format specifier can be honoured through IFormattable; AppendFormatted
    /// refuses the format otherwise.
    /// </summary>
    bool IsFormattable(TypeSig t)
    {
        if (PrimOf(t) is { } p && !IsEnum(t)) return p is not (PrimitiveTypeCode.Boolean or PrimitiveTypeCode.Char);
        // An enumeration that mc.Script does not know belongs to the host and takes a format. Any
        // other type must resolve to a host type that implements IFormattable, as DateTime does.
        if (IsEnum(t) && mc.Script(t) == null) return true;
        return t is NamedSig { IsDefinition: false } n && mc.Host.Resolve(n) is { } host && typeof(IFormattable).IsAssignableFrom(host);
    }

    /// <summary>
    /// Makes the top value an object reference for a host call. Structures and nullables are
    /// already held as K.O and stay as they are; an enumeration is boxed with its own type, not as
    /// its underlying integer.
    /// </summary>
    void BoxForText(TypeSig t)
    {
        if (Struct(t) != null || ModuleCompiler.IsNullable(t)) return;
        if (IsEnum(t)) Emit(O.Box_Any).Type = mc.Record(t);
        else if (PrimOf(t) is { } prim) Emit(BoxOp(prim));
    }

    // StringBuilder.Append(ref handler) and AppendLine(ref handler): the handler has appended to the
    // builder already, which stays on the stack as the result.
    void BuilderTakingHandler(MethodRef m, List<Val> argVals)
    {
        // The one accepted shape has the builder as receiver and the handler as sole argument, so
        // an overload that also takes a format provider is refused.
        if (!IsNamed(m.DeclaringType, "System.Text", "StringBuilder") || argVals.Count != 1 || m.Name is not ("Append" or "AppendLine"))
            throw Refuse("interpolated-string handler passed to " + m.DeclaringType.Key + "::" + m.Name);
        // Drops the handler's address, which leaves the receiver on top. AppendLine still has to
        // add its line end, and returns the builder as well.
        Emit(O.Pop);
        if (m.Name == "AppendLine") Emit(O.Callvirt).Method = mc.ImportMethod(StringBuilder, "AppendLine", true, StringBuilder);
        Push(K.O, StringBuilder);
    }
}
