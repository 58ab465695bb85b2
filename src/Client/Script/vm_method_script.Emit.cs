/// <summary>
/// The link step of one script method: module-local operands become process-wide tokens and frame
/// distances, generic opcodes become specialised ones, and the result is checked once so that the
/// interpreter can trust every branch, slot and stack depth it meets (vm_method_script.Verify.cs).
/// </summary>
public sealed unsafe partial class vm_method_script
{
    /// <summary>Bytes of value stack the method may touch above its frame base; unlinked methods never fit.</summary>
    internal int mStackNeed = int.MaxValue;

    /// <summary>Per handler, the stack depth (slots above the frame base) it is entered at; -1 when it is never entered.</summary>
    internal int[]? mHandlerDepths;

    /// <summary>Argument count x 2, plus 1 when the method leaves a result: what a virtual call site checks in one comparison.</summary>
    internal int mSignature;

    /// <summary>
    /// A getter (a method of one object argument whose whole code returns one field of it, without
    /// handlers): the field's slot in value storage or in object storage, -1 for the other; a call
    /// with a non-null argument reads the field in place of running the method. Both are -1 for any
    /// other method, so (mGetValue &amp; mGetObject) &gt;= 0 tells a getter.
    /// </summary>
    internal int mGetValue = -1, mGetObject = -1;

    /// <summary>
    /// A getter of two value fields joined by one operation (W * H): the second field and the fused
    /// kind of the operation's record; -1 for a getter of one field.
    /// </summary>
    internal int mGetOther = -1;
    internal vm_fused mGetOperation;

    /// <summary>True when a return leaves a result slot.</summary>
    internal bool HasResult => ReturnType.TypeCode != vm_type_code.Void;

    /// <summary>Links the method's records in place, once.</summary>
    public void Emit(vm_module_info image, uint[] strs)
    {
        mSignature = mParameterCount * 2 + (HasResult ? 1 : 0);
        if (mInstructionStart == null || mEmited) return;
        mEmited = true;
        var count = InstructionCount;
        for (var i = 0; i < count; i++) EmitRecord(ref Record(i), image, strs);
        var failure = Verify();
        if (failure == null)
        {
            MarkStructResults();
            if (vm_environment.Fusion)
            {
                Fuse();
                FindGetter();
            }
            CheckStructResults();
            return;
        }
        // A method whose code cannot be trusted raises when it is called, and never runs a record of it.
        EmitError(ref Record(0), "方法校验失败：" + FullName + "：" + failure);
        mHandlerDepths = null;
        mStackNeed = 16;
    }

    void FindGetter()
    {
        ref var r = ref Record(0);
        // The argument is the only one (16 bytes below the frame base) and the result takes its slot.
        if (r.opcode != vm_opcode.Fused || mParameterCount != 1 || mExceptionHandlers != null || r.exten != 16) return;
        if (r.flags == (byte)vm_fused.RetArgFld && r.I4 == 16) mGetValue = r.H4;
        else if (r.flags == (byte)vm_fused.RetArgFldO && r.I4 == 16) mGetObject = r.H4;
        // this.a op this.b: a field pushed, the operation with the other, the return; nothing else
        else if (r.flags == (byte)vm_fused.ArgFld && InstructionCount == 6 && Record(2) is { opcode: vm_opcode.Fused, exten: 16 } op
            && (vm_fused)op.flags is >= vm_fused.ArgFldAdd_R and <= vm_fused.ArgFldDiv_R or >= vm_fused.ArgFldAdd_I4 and <= vm_fused.ArgFldMul_I4
            && Record(5) is { opcode: vm_opcode.Ret_V, H4: 16 })
        {
            mGetValue = r.H4;
            mGetOther = op.H4;
            mGetOperation = (vm_fused)op.flags;
        }
    }

    /// <summary>
    /// Gives a reference into the code itself, so assignments through it rewrite the method in
    /// place. The index is not checked; callers keep it between 0 and InstructionCount - 1.
    /// </summary>
    ref vm_instruction Record(int index) => ref *(vm_instruction*)(mInstructionStart + index * vm_instruction.SIZE);

    /// <summary>
    /// Type of argument a as the code numbers them: in an instance method 0 is the receiver and the
    /// declared parameters follow, so argument 2 is Parameters[1]; in a static method it is
    /// Parameters[2]. Callers pass the number through CheckArgument first.
    /// </summary>
    vm_type ArgumentType(int a)
    {
        if (!IsStatic)
        {
            if (a == 0) return mDeclareType;
            a--;
        }
        return Parameters![a];
    }

    int CheckArgument(int a)
    {
        // The unsigned comparison refuses negative numbers as well: -1 becomes 4294967295, which
        // is above any count.
        if ((uint)a >= (uint)mParameterCount) throw new IndexOutOfRangeException("参数编号越界：" + FullName + " (" + a + ")");
        return a;
    }

    vm_type CheckLocal(int k)
    {
        // A method without locals refuses every index here, instead of failing on the null array.
        if (mLocals == null || (uint)k >= (uint)mLocals.Length) throw new IndexOutOfRangeException("局部变量编号越界：" + FullName + " (" + k + ")");
        return mLocals[k];
    }

    void EmitRecord(ref vm_instruction r, vm_module_info image, uint[] strs)
    {
        var n = mParameterCount;
        switch (r.opcode)
        {
            case vm_opcode.Ldarg:
            {
                var a = CheckArgument(r.I4);
                r.H4 = 8 * (n - a) + 8;
                // A structure argument stays an alias: its loads are copied at once or used as its address.
                // A by-reference argument is a reference value, copied whole.
                var t = ArgumentType(a);
                if (!t.IsPrimitive && !t.IsValueType && t is not vm_type_ref) r.opcode = vm_opcode.Ldarg_O;
                break;
            }
            case vm_opcode.Ldarga:
            {
                var a = CheckArgument(r.I4);
                r.H4 = 8 * (n - a) + 8;
                var receiver = !IsStatic && a == 0;
                r.flags = (byte)(!receiver && ArgumentType(a).IsPrimitive ? vm_ref_type.LocV : vm_ref_type.LocO);
                break;
            }
            case vm_opcode.Starg_V:
            {
                var a = CheckArgument(r.I4);
                r.H4 = 8 * (n - a) + 8;
                if ((!IsStatic && a == 0) || !ArgumentType(a).IsPrimitive) r.opcode = vm_opcode.Starg_O;
                break;
            }
            case vm_opcode.Ldloc_0: case vm_opcode.Ldloc_1: case vm_opcode.Ldloc_2: case vm_opcode.Ldloc_3: case vm_opcode.Ldloc:
            {
                var t = CheckLocal(r.I4);
                r.H4 = 8 * r.I4 + 8;
                r.exten = (ushort)t.Token;
                if (!t.IsPrimitive) r.opcode = t.IsValueType ? vm_opcode.Ldloc_v : vm_opcode.Ldloc_o;
                break;
            }
            case vm_opcode.Ldloca:
            {
                var t = CheckLocal(r.I4);
                r.H4 = 8 * r.I4 + 8;
                r.exten = (ushort)t.Token;
                r.flags = (byte)(t.IsPrimitive ? vm_ref_type.LocV : t.IsValueType ? vm_ref_type.LocS : vm_ref_type.LocO);
                break;
            }
            case vm_opcode.Stloc_V: case vm_opcode.DupStloc_V:
            {
                var t = CheckLocal(r.I4);
                r.H4 = 8 * r.I4 + 8;
                r.exten = (ushort)t.Token;
                if (!t.IsPrimitive) r.opcode = r.opcode == vm_opcode.Stloc_V ? vm_opcode.Stloc_O : vm_opcode.DupStloc_O;
                break;
            }
            case vm_opcode.Ret:
                r.H4 = 8 * r.I4 + 16;
                break;
            case vm_opcode.Ret_V:
                r.H4 = 8 * r.I4 + 8;
                if (!ReturnType.IsPrimitive) r.opcode = vm_opcode.Ret_O;
                break;
            case >= vm_opcode.Br and <= vm_opcode.Bne_S: case vm_opcode.Finally:
            {
                // A distance too large for the record cannot be a target inside the method; the check refuses it.
                var d = (long)r.I4 * vm_instruction.SIZE;
                r.I4 = d is >= int.MinValue and <= int.MaxValue ? (int)d : int.MaxValue;
                break;
            }
            case vm_opcode.Switch:
                r.I4 = vm_environment.AddSwitch(image.SwitchTable, r.I4, r.H4);
                break;
            case vm_opcode.Ldstr:
                r.I4 = (int)strs[r.I4];
                break;
            case vm_opcode.Initarr:
            {
                var info = image.Types[r.I4];
                if (info.Token == 0)
                {
                    EmitError(ref r, "类型未找到：" + info.FullName);
                    break;
                }
                r.I4 = (int)info.Token;
                r.H4 = vm_environment.AddBinary(image.BinaryTable, r.H4, r.exten);
                r.flags = (byte)vm_environment.Types[info.Token]!.TypeCode;
                break;
            }
            case vm_opcode.Call: case vm_opcode.Callvirt: case vm_opcode.Ldftn: case vm_opcode.Ldvirtftn:
            case vm_opcode.Newobj: case vm_opcode.Invoke:
            {
                var info = image.MethodTable[r.I4];
                if (info.Token == 0) EmitError(ref r, "方法未找到：" + info.FullName);
                else EmitMethod(ref r, vm_environment.Methods[info.Token]!);
                break;
            }
            case vm_opcode.Ldfld: case vm_opcode.Ldflda: case vm_opcode.Ldsfld: case vm_opcode.Ldsflda:
            case vm_opcode.Stfld: case vm_opcode.Stsfld:
            {
                var info = image.FieldTable[r.I4];
                if (info.Token == 0) EmitError(ref r, "字段未找到：" + info.FullName);
                else EmitField(ref r, vm_environment.Fields[info.Token]!);
                break;
            }
            case vm_opcode.Ldtype: case vm_opcode.Newarr: case vm_opcode.Newdel: case vm_opcode.Initobj:
            case vm_opcode.Castclass: case vm_opcode.Isinst: case vm_opcode.Unbox_Any: case vm_opcode.Ldelema:
            case vm_opcode.Ldelem_Any: case vm_opcode.Stelem_Any: case vm_opcode.Box_Any:
            {
                var info = image.Types[r.I4];
                if (info.Token == 0) EmitError(ref r, "类型未找到：" + info.FullName);
                else EmitType(ref r, vm_environment.Types[info.Token]!);
                break;
            }
        }
    }

    static void EmitMethod(ref vm_instruction r, vm_method m)
    {
        if (m is vm_method_native called && r.opcode is vm_opcode.Call or vm_opcode.Callvirt)
            m = vm_object.StandIn(called, r.opcode == vm_opcode.Callvirt) ?? m;
        r.I4 = (int)m.Token;
        r.H4 = 8 * m.ParameterCount;
        switch (r.opcode)
        {
            case vm_opcode.Call:
                if (m is vm_method_native native) HostCall(ref r, native);
                else if (m is vm_method_script { mEmpty: true } empty && *empty.mInstructionStart == (byte)vm_opcode.Ret)
                {
                    // A body of a lone return: the call only has to drop its arguments.
                    if (empty.mParameterCount == 0) r.opcode = vm_opcode.Nop;
                    else if (empty.mParameterCount == 1) r.opcode = vm_opcode.Pop;
                }
                break;
            case vm_opcode.Callvirt:
                if (m.DeclareType.IsDelegate) r.opcode = vm_opcode.Invoke;
                else if (m is vm_method_native host) HostCall(ref r, host);
                else if (m is vm_method_script { IsVirtual: true }) r.exten = vm_thread.NewCallSite();
                else r.opcode = vm_opcode.Call;
                break;
            case vm_opcode.Ldvirtftn:
                if (m is vm_method_script s) r.exten = (ushort)s.mIndex;
                else r.opcode = vm_opcode.Ldvirtftn_N;
                break;
            case vm_opcode.Newobj:
                if (m is vm_method_native ctor)
                {
                    if (!ctor.mIsConstructor) EmitError(ref r, "不是构造函数:" + ctor.FullName);
                    else if (ctor.mProxyID != 0)
                    {
                        r.opcode = vm_opcode.New_proxy;
                        r.H4 = ctor.mProxyID;
                        r.exten = (ushort)(short)(ctor.ParameterCount - 1);
                    }
                    else r.opcode = vm_opcode.Newobj_N;
                }
                break;
        }
    }

    static void HostCall(ref vm_instruction r, vm_method_native m)
    {
        // A host constructor is accepted through Newobj; reached by Call or Callvirt it becomes an
        // Error record.
        if (m.mIsConstructor)
        {
            EmitError(ref r, "调用构造函数:" + m.FullName);
            return;
        }
        // Id 0 means no bridge entry, so the call goes to Call_N and keeps the argument size in
        // H4. For a bridged one exten is the net slot use: an instance method with two parameters
        // and a result gives 2 + 1 - 1 = 2.
        if (m.mProxyID != 0)
        {
            r.opcode = m.ReturnType.IsPrimitive ? vm_opcode.Call_proxy_v : vm_opcode.Call_proxy_o;
            r.H4 = m.mProxyID;
            // The slots the call consumes less its result, so the interpreter checks the new top without the record.
            r.exten = (ushort)(short)(m.ParameterCount + (m.IsStatic ? 0 : 1) - (m.mHaveReturn ? 1 : 0));
        }
        else r.opcode = vm_opcode.Call_N;
    }

    /// <summary>Bridge field records keep in <c>flags</c> whether they came from a static access, for the stack check.</summary>
    internal const byte PROXY_STATIC = 1;

    static void EmitField(ref vm_instruction r, vm_field f)
    {
        r.I4 = (int)f.Token;
        if (f is vm_field_script sf)
        {
            r.H4 = sf.mIndex;
            var t = sf.FieldType;
            // 0 is a primitive, 1 a structure, 2 an object. Loads have an opcode for each, stores
            // put 1 and 2 together, and addresses give structures their own opcode and tell the
            // other two apart by flags.
            var kind = t.IsPrimitive ? 0 : t.IsValueType ? 1 : 2;
            switch (r.opcode)
            {
                case vm_opcode.Ldfld: r.opcode = kind == 0 ? vm_opcode.Ldfld : kind == 1 ? vm_opcode.Ldfld_S : vm_opcode.Ldfld_O; break;
                case vm_opcode.Ldflda:
                    if (kind == 1) r.opcode = vm_opcode.Ldflda_S;
                    else r.flags = (byte)(kind == 0 ? vm_ref_type.FieldV : vm_ref_type.FieldO);
                    break;
                case vm_opcode.Ldsfld: r.opcode = kind == 0 ? vm_opcode.Ldsfld : kind == 1 ? vm_opcode.Ldsfld_S : vm_opcode.Ldsfld_O; break;
                case vm_opcode.Ldsflda:
                    if (kind == 1) r.opcode = vm_opcode.Ldsflda_S;
                    else r.flags = (byte)(kind == 0 ? vm_ref_type.StaticFieldV : vm_ref_type.StaticFieldO);
                    break;
                case vm_opcode.Stfld: if (kind != 0) r.opcode = vm_opcode.Stfld_O; break;
                case vm_opcode.Stsfld: if (kind != 0) r.opcode = vm_opcode.Stsfld_O; break;
            }
            return;
        }
        var nf = (vm_field_native)f;
        // Read before the switch, since the cases overwrite the opcode and only then need the
        // answer.
        var isStatic = r.opcode is vm_opcode.Ldsfld or vm_opcode.Stsfld;
        switch (r.opcode)
        {
            case vm_opcode.Ldfld: case vm_opcode.Ldsfld:
                if (nf.mGetProxy != 0)
                {
                    r.opcode = nf.FieldType.IsPrimitive ? vm_opcode.Ldfld_proxy_v : vm_opcode.Ldfld_proxy_o;
                    r.H4 = nf.mGetProxy;
                    r.flags = isStatic ? PROXY_STATIC : (byte)0;
                }
                else r.opcode = isStatic ? vm_opcode.Ldsfld_N : vm_opcode.Ldfld_N;
                break;
            case vm_opcode.Stfld: case vm_opcode.Stsfld:
                // Reading and writing have separate ids, so a field can be read through the bridge
                // and still be stored by the _N opcode.
                if (nf.mSetProxy != 0)
                {
                    r.opcode = vm_opcode.Stfld_proxy;
                    r.H4 = nf.mSetProxy;
                    r.flags = isStatic ? PROXY_STATIC : (byte)0;
                }
                else r.opcode = isStatic ? vm_opcode.Stsfld_N : vm_opcode.Stfld_N;
                break;
            case vm_opcode.Ldflda: r.opcode = vm_opcode.Ldflda_N; break;
            case vm_opcode.Ldsflda: r.opcode = vm_opcode.Ldsflda_N; break;
        }
    }

    static void EmitType(ref vm_instruction r, vm_type t)
    {
        r.I4 = (int)t.Token;
        var code = t.TypeCode;
        switch (r.opcode)
        {
            case vm_opcode.Unbox_Any: case vm_opcode.Box_Any:
                // A non-primitive value already is an object.
                if (!t.IsEnumType) r.opcode = vm_opcode.Nop;
                break;
            case vm_opcode.Ldelema:
                // The arithmetic needs the type codes from Bool to Double and the reference kinds
                // from ArrayBool on to be in the same order. A new primitive must be put at the
                // same place in both, and in the Ldelem and Stelem opcodes below.
                r.flags = (byte)(code switch
                {
                    >= vm_type_code.Bool and <= vm_type_code.Double => (vm_ref_type)((int)vm_ref_type.ArrayBool + (code - vm_type_code.Bool)),
                    vm_type_code.Type => vm_ref_type.ArrayType,
                    vm_type_code.Delegate when t.HaveTransform => vm_ref_type.ArrayDelegate,
                    _ => vm_ref_type.ArrayObject,
                });
                break;
            case vm_opcode.Ldelem_Any:
                if (code is >= vm_type_code.Bool and <= vm_type_code.Double) r.opcode = (vm_opcode)((int)vm_opcode.Ldelem_Bool + (code - vm_type_code.Bool));
                else if (!t.HaveTransform) r.opcode = vm_opcode.Ldelem_Ref;
                break;
            case vm_opcode.Stelem_Any:
                if (code is >= vm_type_code.Bool and <= vm_type_code.Double) r.opcode = (vm_opcode)((int)vm_opcode.Stelem_Bool + (code - vm_type_code.Bool));
                else if (!t.HaveTransform) r.opcode = vm_opcode.Stelem_Ref;
                break;
        }
    }

    static void EmitError(ref vm_instruction r, string message)
    {
        // Clears the old operands, so no stale flags, exten or H4 remain beside the message.
        // Callers must take what they need from the record beforehand and write nothing to it
        // afterwards.
        r = default;
        r.opcode = vm_opcode.Error;
        r.I4 = (int)vm_environment.AddString(message);
    }
}
