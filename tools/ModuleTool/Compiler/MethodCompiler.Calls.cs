using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using O = vm_opcode_info;

namespace ModuleTool.Compiler;

sealed partial class MethodCompiler
{
    void FieldAccess(ILInstruction ins)
    {
        var isStatic = ins.Code is ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld;
        var f = mc.ResolveField(MetadataTokens.EntityHandle(ins.Token), default, site, offset, isStatic) ?? throw Fail();
        if (f.IsScript && isStatic != f.IsStatic) throw Refuse("static and instance field access mixed up");
        var fieldStruct = Struct(f.Type);
        switch (ins.Code)
        {
            case ILOpCode.Ldfld:
            {
                var obj = Pop();
                ObjectOperand(obj, change: false);
                // A structure value loaded only to read one field needs no copy of its own.
                if (obj.Kind == K.O && obj.Producer == current - 1 && Struct(obj.Type) is { } st && output[obj.Producer] is [.., var last]
                    && last.Method == st.Copy && last.Method != null && !duplicated.Contains(obj.Producer))
                    output[obj.Producer].RemoveAt(output[obj.Producer].Count - 1);
                Emit(O.Ldfld).Field = f.Record;
                PushTyped(f.Type, f.IsScript ? Share.Kept : Share.Own);
                break;
            }
            case ILOpCode.Ldflda:
            {
                var obj = Pop();
                // The address of a host field inside a host structure that an address names: which box the
                // field lies in is loaded when the use of this address shows whether it changes the field.
                var parent = !f.IsScript && obj is { Kind: K.Ptr, StructObject: false, Producer: >= 0 } && mc.IsHostStruct(obj.Type) ? obj.Producer : -1;
                if (parent < 0) ObjectOperand(obj, change: false);
                Address(O.Ldfld, O.Ldflda, parent);
                break;
            }
            case ILOpCode.Stfld:
            {
                var value = Pop();
                if (f.IsScript) OwnTop(value);
                var depth = stack.Count - 1;
                var stores = ObjectOperand(Pop(), change: true);
                Emit(O.Stfld).Field = f.Record;
                StoreBack(stores, depth);
                break;
            }
            case ILOpCode.Ldsfld:
                Emit(O.Ldsfld).Field = f.Record;
                PushTyped(f.Type, f.IsScript ? Share.Kept : Share.Own);
                break;
            case ILOpCode.Ldsflda:
                Address(O.Ldsfld, O.Ldsflda, -1);
                break;
            case ILOpCode.Stsfld:
                if (f.IsScript) OwnTop(Pop());
                else Pop();
                Emit(O.Stsfld).Field = f.Record;
                break;
        }

        // A structure field's address is the structure object it holds; a host field's is a reference
        // through which a load gives a copy.
        void Address(O load, O address, int parent)
        {
            Emit(fieldStruct != null ? load : address).Field = f.Record;
            if (!f.IsScript && (parent >= 0 || mc.IsHostStruct(f.Type))) places[current] = new HostPlace(storeBack: true, copied: true, parent);
            Push(K.Ptr, f.Type, structObject: fieldStruct != null);
        }
    }

    /// <summary>
    /// An object operand given by address (a host structure or a primitive) is loaded through the reference;
    /// returns the stores back that a use changing it owes (<see cref="LoadBox"/>).
    /// </summary>
    int ObjectOperand(Val v, bool change)
    {
        if (v.Kind == K.Ptr && !v.StructObject) return LoadBox(v, change);
        if (v.Kind is not (K.O or K.Ptr)) throw Refuse("member access on a " + v.Kind + " value");
        return 0;
    }

    void Call(ILInstruction ins)
    {
        if (ins.Prefix == ILOpCode.Tail) throw Refuse("tail call");
        if (InlineArrayCall(ins)) return;
        var m = mc.ResolveMethod(MetadataTokens.EntityHandle(ins.Token), default, site, offset) ?? throw Fail();
        var isNew = ins.Code == ILOpCode.Newobj;
        var n = m.Parameters.Length;
        if (stack.Count < n + (m.HasThis && !isNew ? 1 : 0)) throw Refuse("stack underflow (unverifiable code)");
        var argVals = stack.GetRange(stack.Count - n, n);
        stack.RemoveRange(stack.Count - n, n);
        Val? receiver = m.HasThis && !isNew ? Pop() : null;
        if (!m.IsScript && LowerStringBuilding(m, argVals, receiver, isNew)) return;
        foreach (var t in m.Parameters.Prepend(m.ReturnType).Prepend(m.DeclaringType))
            if (ModuleCompiler.Unsupported(t) is { } bad) throw Refuse(bad.Construct);
        // What the call leaves on the stack is above this depth; changed copies are stored back after it.
        var depth = stack.Count;
        var stores = 0;
        for (var i = 0; i < argVals.Count; i++)
        {
            var owed = UseAsReference(argVals[i], writes: true, inPlace: true, argVals);
            // What is kept for a store back lies below the operand: only the lowest one can keep it.
            if (owed > 0 && (receiver != null || i > 0)) throw Refuse("reference into a copied host structure passed after another operand");
            stores += owed;
        }
        OwnArguments(m, argVals);
        if (!m.IsScript) RefuseScriptComparer(m, argVals);

        if (isNew)
        {
            NewObject(m, argVals);
            StoreBack(stores, depth);
            return;
        }
        if (ModuleCompiler.IsNullable(m.DeclaringType))
        {
            NullableMember(m, argVals, receiver);
            StoreBack(stores, depth);
            return;
        }
        if (!m.IsScript && m.Parameters.Prepend(m.ReturnType).Any(ModuleCompiler.IsNullable))
            throw Refuse("host method with a nullable parameter or result");
        if (!m.IsScript && LowerHostCall(ins, m, argVals, receiver))
        {
            StoreBack(stores, depth);
            return;
        }

        if (receiver is { } r)
        {
            var owed = 0;
            if (ins.Prefix == ILOpCode.Constrained) owed = ConstrainedReceiver(r, TypeOperand(ins.PrefixToken), m);
            else if (r.Kind == K.Ptr && !r.StructObject) owed = LoadBox(r, mc.IsHostStruct(r.Type) && mc.ChangesReceiver(r.Type!, m));
            else if (r.Kind is not (K.O or K.Ptr)) throw Refuse("call on a " + r.Kind + " value that is not boxed");
            if (owed > 0 && stores > 0) throw Refuse("reference into a copied host structure passed after another operand");
            stores += owed;
        }
        if (!m.IsScript && ins.Code == ILOpCode.Callvirt && receiver is { } rv && ScriptOverride(ins.Prefix == ILOpCode.Constrained ? TypeOperand(ins.PrefixToken) : rv.Type, m) is { } own)
            Emit(O.Callvirt).Method = own;
        else Emit(ins.Code == ILOpCode.Callvirt ? O.Callvirt : O.Call).Method = m.Record;
        PushResult(m.ReturnType);
        StoreBack(stores, depth);
    }

    /// <summary>
    /// A host structure argument whose box a place that outlives the call holds is copied, unless the host
    /// takes it by value as a parameter of its own type. A script method copies an argument it changes
    /// itself, so the method's own locals and arguments are passed as they are.
    /// </summary>
    void OwnArguments(MethodRef m, List<Val> argVals)
    {
        for (var i = 0; i < argVals.Count; i++)
        {
            var a = argVals[i];
            if (!IsHostValue(a) || a.Share != Share.Kept) continue;
            if (!m.IsScript && m.Parameters[i].Key == a.Type!.Key && !IsDelegateType(m.DeclaringType)
                && !(m.DeclaringType is NamedSig d && mc.Host.Resolve(d) is { IsInterface: true }))
                continue;
            if (i == argVals.Count - 1) OwnTop(a);
            else Own(a);
        }
    }

    // Host code calls a comparer through its interface, which the host class of script objects does not
    // implement: a script comparer would fail inside the host call. Its own CompareTo and Equals are
    // what the host's default comparers reach instead.
    void RefuseScriptComparer(MethodRef m, List<Val> argVals)
    {
        for (var i = 0; i < argVals.Count; i++)
            if (m.Parameters[i] is NamedSig { Namespace: "System.Collections.Generic" or "System.Collections", Name: "IComparer`1" or "IEqualityComparer`1" or "IComparer" or "IEqualityComparer" } face
                && argVals[i].Type is { } t && mc.Script(t) != null)
                throw Refuse($"script object as the host's {face.DefinitionName} in a call of {m.DeclaringType.Key}::{m.Name} (pass a lambda, or Comparer<T>.Create over one)");
    }

    // A virtual host method that a script class overrides (Equals, GetHashCode) is called through the
    // script class's slot; the host's reflective call would never reach the override.
    MethodRecord? ScriptOverride(TypeSig? receiverType, MethodRef m)
    {
        // The search starts at the receiver's own class and moves up through the script bases, so
        // the nearest override wins. Name, parameter records and return record must agree, which
        // keeps an overload with other parameters from being picked. A null or non-script receiver
        // type gives null at once.
        for (var st = receiverType == null ? null : mc.Script(receiverType); st != null; st = mc.BaseScriptType(st))
            foreach (var own in st.Record.Methods)
                if ((own.Flags & MethodRecord.VirtualFlag) != 0 && !own.IsStatic && own.Name == m.Name
                    && own.Parameters.SequenceEqual(m.Record.Parameters) && own.ReturnType == m.Record.ReturnType)
                    return own;
        return null;
    }

    /// <summary>
    /// A void method pushes nothing; a push here would leave the tracked stack one entry deeper
    /// than the real one and shift every later operand.
    /// </summary>
    void PushResult(TypeSig t)
    {
        if (t is PrimSig { Code: PrimitiveTypeCode.Void }) return;
        if (t is ByRefSig) throw Refuse("method returning a reference");
        Push(KindOf(t), t);
    }

    // A call constrained to a value type takes the value out of its storage; primitives and
    // enumerations are then boxed so that the method receives an object. Returns the stores back owed.
    int ConstrainedReceiver(Val r, TypeSig t, MethodRef m)
    {
        if (r.StructObject) return 0;
        if (IsEnum(t)) Patch(r, new Instruction(O.Ldind), new Instruction(O.Box_Any) { Type = mc.Record(t) });
        else if (PrimOf(t) is { } prim) Patch(r, new Instruction(O.Ldind), new Instruction(BoxOp(prim)));
        else return LoadBox(r, mc.IsHostStruct(t) && mc.ChangesReceiver(t, m));
        return 0;
    }

    void NewObject(MethodRef m, List<Val> argVals)
    {
        if (ModuleCompiler.IsNullable(m.DeclaringType) && argVals.Count == 1)
        {
            BoxNullable(((NamedSig)m.DeclaringType).Args[0], argVals[0]);
            Push(K.O, m.DeclaringType);
            return;
        }
        if (IsDelegateType(m.DeclaringType))
        {
            Emit(O.Newdel).Type = mc.Record(m.DeclaringType);
            Push(K.O, m.DeclaringType);
            return;
        }
        if (m.DeclaringType is not (NamedSig or PrimSig)) throw Refuse("construction of " + m.DeclaringType.Key);
        Emit(O.Newobj).Method = m.Record;
        Push(KindOf(m.DeclaringType), m.DeclaringType);
    }

    /// <summary>
    /// Script types answer by their recorded kind; a named host type is resolved to its runtime
    /// type and tested for descent from Delegate. A host type that does not resolve counts as no
    /// delegate.
    /// </summary>
    bool IsDelegateType(TypeSig t)
    {
        if (mc.Script(t) is { } st) return st.Kind == ScriptKind.Delegate;
        return t is NamedSig n && mc.Host.Resolve(n) is { } host && typeof(Delegate).IsAssignableFrom(host);
    }

    /// <summary>
    /// Only the method name and the declaring type's key are compared, so overloads look alike
    /// here. Callers that care about the overload must check the parameters as well.
    /// </summary>
    bool IsHost(MethodRef m, string ns, string type, string name) =>
        m.Name == name && m.DeclaringType.Key == ns + "." + type;

    /// <summary>Host calls that have an opcode of their own, or that a script object cannot make.</summary>
    bool LowerHostCall(ILInstruction ins, MethodRef m, List<Val> argVals, Val? receiver)
    {
        var ps = m.Parameters;
        bool AllStringsOrObjects() => ps.All(p => p is PrimSig { Code: PrimitiveTypeCode.String or PrimitiveTypeCode.Object });

        // A constructor reached by call rather than newobj runs on existing storage or is a base
        // constructor. In the second case the operands are already on the run-time stack and must
        // be dropped: a base constructor with 2 parameters takes 3 pops, two for the arguments and
        // one for the receiver.
        if (m.Name == ".ctor" && receiver is { } r)
        {
            if (r.Kind == K.Ptr && !r.StructObject)
            {
                ConstructInPlace(r, m);
                return true;
            }
            // The base constructor of a host class: a script object is no host object, so there is nothing to run.
            for (var i = 0; i <= ps.Length; i++) Emit(O.Pop);
            return true;
        }
        // The parameter test keeps out the overloads that take an array or other types; those
        // continue as ordinary host calls.
        if (IsHost(m, "System", "String", "Concat") && ps.Length is >= 2 and <= 4 && AllStringsOrObjects())
        {
            Emit(ps.Length switch { 2 => O.ConcatString_2, 3 => O.ConcatString_3, _ => O.ConcatString_4 });
            Push(K.O, new PrimSig(PrimitiveTypeCode.String));
            return true;
        }
        if (IsHost(m, "System", "String", "op_Equality") && ps.Length == 2 && AllStringsOrObjects())
        {
            Emit(O.Ceq_S);
            Push(K.I4, Boolean);
            return true;
        }
        if (IsHost(m, "System", "String", "op_Inequality") && ps.Length == 2 && AllStringsOrObjects())
        {
            Emit(O.Cne_S);
            Push(K.I4, Boolean);
            return true;
        }
        if (IsHost(m, "System", "String", "get_Length") && receiver != null)
        {
            Emit(O.StringLength);
            Push(K.I4, Int32);
            return true;
        }
        // Limited to an unprefixed callvirt on an object: a constrained receiver is still an
        // address at this point, and a non-virtual call must not be dispatched on the runtime
        // type.
        if (IsHost(m, "System", "Object", "ToString") && receiver is { Kind: K.O } && ins.Prefix == null && ins.Code == ILOpCode.Callvirt)
        {
            Emit(O.ToString);
            Push(K.O, new PrimSig(PrimitiveTypeCode.String));
            return true;
        }
        // LoadToken emitted nothing for the type handle, so this single instruction stands for
        // both the token load and the call.
        if (IsHost(m, "System", "Type", "GetTypeFromHandle") && argVals is [{ Kind: K.Token, Type: { } t }])
        {
            Emit(O.Ldtype).Type = mc.Record(t);
            Push(K.O, m.ReturnType);
            return true;
        }
        // For a field token the Producer slot holds the metadata token itself instead of an
        // instruction index; LoadToken puts it there with a null type, which is how the two sorts
        // of token are told apart.
        if (IsHost(m, "System.Runtime.CompilerServices", "RuntimeHelpers", "InitializeArray") && argVals is [{ Kind: K.O } array, { Kind: K.Token, Type: null } field])
        {
            InitializeArray(array, field.Producer);
            return true;
        }
        // A token exists only on the compile-time stack. Passing one on to a real call would leave
        // that call short of an operand at run time.
        foreach (var v in argVals)
            if (v.Kind == K.Token) throw Refuse("runtime handle passed to a host method");
        return false;
    }

    // A host structure is held boxed, so a constructor run on its storage becomes a new object stored
    // there: the address is not pushed, the arguments are, and the new object replaces the old one.
    void ConstructInPlace(Val address, MethodRef ctor)
    {
        if (address.Producer < 0 || patched.ContainsKey(address.Producer) || places.TryGetValue(address.Producer, out var place) && place.Parent >= 0)
            throw Refuse("constructor call on a structure through a reference");
        var producer = output[address.Producer];
        if (producer.Count != 1) throw Refuse("constructor call on a structure through a reference");
        var at = producer[0];
        var store = at.Opcode switch
        {
            O.Ldloca => at.Value <= 3 ? new Instruction(O.Stloc_0 + (byte)at.Value) : new Instruction(O.Stloc) { Value = at.Value },
            O.Ldarga => new Instruction(O.Starg) { Value = at.Value },
            O.Ldflda => new Instruction(O.Stfld) { Field = at.Field },
            O.Ldsflda => new Instruction(O.Stsfld) { Field = at.Field },
            O.Ldelema => new Instruction(O.Stelem_Any) { Type = at.Type },
            _ => throw Refuse("constructor call on a structure through a reference"),
        };
        patched[address.Producer] = "constructed";
        producer.Clear();
        Emit(O.Newobj).Method = ctor.Record;
        output[current].Add(store);
    }

    /// <summary>
    /// The field's raw data is appended to the image's shared binary table, and the instruction
    /// records where it lies. The offset has to be read before AddRange, since the table's count is
    /// the start of the new block only until then.
    /// </summary>
    void InitializeArray(Val array, int fieldToken)
    {
        var element = (array.Type as ArraySig)?.Element ?? throw Refuse("array initialiser of unknown element type");
        var field = mc.RvaField(MetadataTokens.EntityHandle(fieldToken)) ?? throw Refuse("array initialiser without data");
        var size = FieldDataSize(field);
        var data = mc.RvaData(field, size);
        if (size > ushort.MaxValue) throw Refuse("array initialiser over 65535 bytes");
        var ins = Emit(O.Initarr);
        ins.Type = mc.Record(element);
        ins.BinaryOffset = mc.Image.BinaryTable.Count;
        ins.BinaryCount = size;
        mc.Image.BinaryTable.AddRange(data);
    }

    /// <summary>
    /// The length comes from the field's type: a primitive has its natural width, with 8 bytes for
    /// any code not listed, and a type defined in the module supplies the size declared in its
    /// layout.
    /// </summary>
    int FieldDataSize(FieldDefinition f)
    {
        var sig = f.DecodeSignature(mc.Sigs, default);
        if (sig is PrimSig p)
            return p.Code switch
            {
                PrimitiveTypeCode.Byte or PrimitiveTypeCode.SByte or PrimitiveTypeCode.Boolean => 1,
                PrimitiveTypeCode.Int16 or PrimitiveTypeCode.UInt16 or PrimitiveTypeCode.Char => 2,
                PrimitiveTypeCode.Int32 or PrimitiveTypeCode.UInt32 or PrimitiveTypeCode.Single => 4,
                _ => 8,
            };
        if (sig is NamedSig { IsDefinition: true } n)
        {
            var layout = mc.Md.GetTypeDefinition((TypeDefinitionHandle)n.Handle).GetLayout();
            return layout.Size;
        }
        throw Refuse("array initialiser data of unknown size");
    }

    // ---- nullable value types, held as the boxed value or null ----

    void NullableMember(MethodRef m, List<Val> argVals, Val? receiver)
    {
        var t = ((NamedSig)m.DeclaringType).Args[0];
        if (receiver is not { } r || r.Kind != K.Ptr) throw Refuse("nullable member " + m.Name + " on a value that is not its storage");
        if (m.Name == ".ctor" && argVals.Count == 1)
        {
            // A constructor run on the storage stores the boxed value there.
            UseAsReference(r);
            BoxNullable(t, argVals[0]);
            Emit(O.Stind);
            return;
        }
        if (!r.StructObject) Patch(r, new Instruction(O.Ldind));
        switch (m.Name)
        {
            case "get_HasValue" when argVals.Count == 0:
                Emit(O.Ldc_0);
                Emit(O.Cne_O);
                Push(K.I4, Boolean);
                return;
            case "get_Value" when argVals.Count == 0:
                UnboxNullable(t);
                break;
            case "GetValueOrDefault" when argVals.Count == 0:
                ValueOrDefault(t, () => ZeroOf(t));
                break;
            case "GetValueOrDefault" when argVals.Count == 1:
            {
                var fallback = Scratch(t);
                Emit(ShortForm(fallback, O.Stloc_0, O.Stloc), fallback);
                ValueOrDefault(t, () => Emit(ShortForm(fallback, O.Ldloc_0, O.Ldloc), fallback));
                break;
            }
            default:
                throw Refuse("nullable member " + m.Name);
        }
        // A host structure's value is the nullable's own box.
        Push(KindOf(t), t, share: mc.IsHostStruct(t) ? Share.Kept : Share.Own);
    }

    // obj -> obj == null ? fallback : value
    void ValueOrDefault(TypeSig t, Action fallback)
    {
        // One copy is consumed by the test and the other is either unboxed or popped. For null the
        // path is Dup, Brfalse, Pop, fallback; otherwise it is Dup, Brfalse, unbox, Br. Both paths
        // reach the end label with exactly one value on the stack.
        Emit(O.Dup);
        var isNull = Emit(O.Brfalse);
        UnboxNullable(t);
        var toEnd = Emit(O.Br);
        isNull.Target = Emit(O.Pop);
        fallback();
        toEnd.Target = Label();
    }

    void ZeroOf(TypeSig t)
    {
        switch (KindOf(t))
        {
            case K.I4: Emit(O.Ldc_0); break;
            case K.I8: Emit(O.Ldc_I8, 0); break;
            case K.R4 or K.R8: Emit(O.Ldc_R0); break;
            default: throw Refuse("default value of a nullable " + t.Key);
        }
    }

    void BoxNullable(TypeSig t, Val value)
    {
        if (Struct(t) != null) return; // a structure value on the stack is a copy of its own already
        OwnTop(value);
        if (IsEnum(t)) Emit(O.Box_Any).Type = mc.Record(t);
        else if (PrimOf(t) is { } prim) Emit(BoxOp(prim));
    }

    /// <summary>
    /// A structure is copied so that the caller cannot change the object inside the nullable. For a
    /// primitive the unbox opcode is found by its distance from Box_Bool: Int32 boxes with Box_Bool
    /// + 6 and so unboxes with Unbox_Bool + 6.
    /// </summary>
    void UnboxNullable(TypeSig t)
    {
        if (Struct(t) is { } st) CopyStruct(st);
        else if (IsEnum(t)) Emit(O.Unbox_Any).Type = mc.Record(t);
        else if (PrimOf(t) is { } prim) Emit(BoxOp(prim) - O.Box_Bool + O.Unbox_Bool);
    }
}
