public partial class vm_type_script
{
    /// <summary>
    /// The record's token indexes the type table. A missing record or an empty table entry both
    /// become the object type, so callers never get null.
    /// </summary>
    static vm_type Resolve(vm_type_info? record, vm_type?[] types) =>
        (record == null ? null : types[record.Token]) ?? vm_environment.ObjectType;

    /// <summary>
    /// An empty list comes back as null, not as an empty array; CanOveride relies on null meaning
    /// no parameters.
    /// </summary>
    static vm_type[]? ResolveList(vm_type_info?[]? records, vm_type?[] types)
    {
        if (records == null || records.Length == 0) return null;
        var list = new vm_type[records.Length];
        for (var i = 0; i < list.Length; i++) list[i] = Resolve(records[i], types);
        return list;
    }

    /// <summary>
    /// Builds the type from its module record, or, when the record is another module's reference
    /// to this type, binds the record's members to the ones already built.
    /// </summary>
    public override void Load(vm_type_info info, vm_type?[] types)
    {
        // The module name decides: only a record from the type's own module may build it, and any
        // other record just receives tokens.
        if (info.DeclaringModule?.Name != mModule)
        {
            BindReferences(info, types);
            return;
        }
        // A derived type may already have loaded this one as its base. The flag is set before any
        // work, so a repeated or nested call returns at once instead of registering members twice.
        if (loaded) return;
        loaded = true;

        // Statics: value and object slots are counted separately.
        var statics = info.StaticFields ?? [];
        mStaticFields = new vm_field_script[statics.Length];
        int valueStatics = 0, objectStatics = 0;
        for (var i = 0; i < statics.Length; i++)
        {
            var type = Resolve(statics[i].Type, types);
            var f = new vm_field_script(this, type, statics[i].Name ?? "");
            // Each kind has its own counter: static fields int, object, int get indexes 0, 0 and
            // 1.
            f.mIndex = type.TypeCode < vm_type_code.Object ? valueStatics++ : objectStatics++;
            mStaticFields[i] = f;
            vm_environment.AddField(f);
            statics[i].Token = f.Token;
        }
        // The arrays can be sized only now that both counts are known; a kind without fields gets
        // null.
        mStaticObjectFields = objectStatics > 0 ? new object?[objectStatics] : null;
        mStaticValueFields = valueStatics > 0 ? new long[valueStatics] : null;

        var own = info.Fields ?? [];
        var methods = new List<vm_method_script>();
        if (mBaseType is vm_type_script b)
        {
            // The base must be complete before its counts, fields and method table are copied
            // below. FindRecord sees only this module's records, so a base from another module has
            // to be loaded beforehand.
            if (!b.loaded && FindRecord(info.DeclaringModule!, b) is { } baseInfo) b.Load(baseInfo, types);
            // Numbering continues where the base stopped, so inherited fields keep their indexes.
            // With two value fields in the base, the first one declared here gets index 2.
            mObjectFieldCount = b.mObjectFieldCount;
            mValueFieldCount = b.mValueFieldCount;
            mFields = new vm_field_script[b.mFields.Length + own.Length];
            b.mFields.CopyTo(mFields, 0);
            // Starting from the base's table keeps each inherited method at the same slot in this
            // type.
            if (b.mMethods != null) methods.AddRange(b.mMethods);
        }
        else
        {
            mObjectFieldCount = mValueFieldCount = 0;
            mFields = new vm_field_script[own.Length];
        }
        // Own fields follow the inherited ones: with three inherited and two own, the array holds
        // five and this is 3.
        var at = mFields.Length - own.Length;
        for (var i = 0; i < own.Length; i++)
        {
            var type = Resolve(own[i].Type, types);
            var f = new vm_field_script(this, type, own[i].Name ?? "");
            f.mIndex = type.TypeCode > vm_type_code.Double ? mObjectFieldCount++ : mValueFieldCount++;
            mFields[at + i] = f;
            vm_environment.AddField(f);
            own[i].Token = f.Token;
        }

        foreach (var record in info.Methods ?? [])
        {
            var m = new vm_method_script(this, record.Name ?? "", Resolve(record.ReturnType, types),
                ResolveList(record.Parameters, types), record.Flags, record.Instructions);
            m.mFullName = record.FullName ?? m.Name;
            m.mLocals = ResolveList(record.Locals, types);
            m.mFile = record.File;
            m.mStartLine = record.StartLine;
            m.mDebug = record.Debug;
            if (record.ExceptionHandlers is { Length: > 0 } handlers) m.mExceptionHandlers = BuildHandlers(m, handlers, types);

            // The first matching slot is reused, so an override replaces the base method in place
            // and a call by slot reaches it. Without a match the method is appended.
            var slot = -1;
            for (var i = 0; i < methods.Count; i++)
            {
                if (CanOveride(m, methods[i]))
                {
                    slot = i;
                    break;
                }
            }
            if (slot < 0)
            {
                slot = methods.Count;
                methods.Add(m);
            }
            else
            {
                methods[slot] = m;
            }
            m.mIndex = slot;
            // Needs mIndex, so it follows the slot choice; it runs before AddMethod so that a
            // refused method is not registered.
            CheckShortOperands(m);
            vm_environment.AddMethod(m);
            record.Token = m.Token;
        }
        // The table must be in place before the interface map is built, because that step looks
        // methods up on this type.
        mMethods = methods.ToArray();

        if (mInterfaceType != null) BuildInterfaceMap();
    }

    /// <summary>
    /// A method's slot index and its locals' type tokens travel in the 16-bit, signed-read field of
    /// its instructions; a value that does not fit is refused rather than cut short.
    /// </summary>
    static void CheckShortOperands(vm_method_script m)
    {
        // Slot 32767 still fits; 32768 would be read back as a negative number.
        if (m.mIndex > short.MaxValue) throw new InvalidDataException($"方法槽位超出16位：{m.FullName} ({m.mIndex})");
        foreach (var local in m.mLocals ?? [])
        {
            if (local.Token > short.MaxValue) throw new InvalidDataException($"局部变量类型令牌超出16位：{m.FullName} ({local.FullName}, {local.Token})");
        }
    }

    static unsafe vm_exception_handler[] BuildHandlers(vm_method_script m, vm_try_catch_info[] records, vm_type?[] types)
    {
        var blocks = new vm_exception_handler[records.Length];
        for (var i = 0; i < records.Length; i++)
        {
            // Positions are instruction indexes here; the link step checks them against the method.
            blocks[i].TryStart = m.mInstructionStart + (long)vm_instruction.SIZE * records[i].TryStart;
            blocks[i].TryEnd = m.mInstructionStart + (long)vm_instruction.SIZE * records[i].TryEnd;
            blocks[i].Handler = m.mInstructionStart + (long)vm_instruction.SIZE * records[i].Handler;
            // A handler without a type keeps null here, whereas Resolve would turn it into the
            // object type and lose the difference.
            blocks[i].Type = records[i].Type == null ? null : types[records[i].Type!.Token];
        }
        return blocks;
    }

    /// <summary>
    /// A new method takes an earlier slot when it has the same name, the same parameter types,
    /// the same static flag and the same return type; anything else is a different method.
    /// </summary>
    public static bool CanOveride(vm_method_script a, vm_method_script b)
    {
        // Types are compared by reference, so even a return type derived from the earlier one
        // makes a new slot. Equal parameter counts are established first, which is why a null list
        // in the new method is enough for a match.
        if (a.Name != b.Name || a.mParameterCount != b.mParameterCount) return false;
        if (a.IsStatic != b.IsStatic || !ReferenceEquals(a.ReturnType, b.ReturnType)) return false;
        return a.Parameters == null || (b.Parameters != null && SequenceEqual(a.Parameters, b.Parameters));
    }

    void BuildInterfaceMap()
    {
        // A host interface's methods have to be bound before its list is read.
        if (mInterfaceType is vm_type_interface host) host.EnsureMethods();
        var list = mInterfaceType!.GetMethods();
        mInterfaceMethods = new int[list.Length];
        for (var i = 0; i < list.Length; i++)
        {
            var im = list[i];
            // The plain name is tried first, then the explicit form: for Run of A.IFoo, "Run" and
            // then "A.IFoo.Run".
            var found = GetMethod(im.Name, im.Parameters, im.ReturnType)
                ?? GetMethod(mInterfaceType.FullName + "." + im.Name, im.Parameters, im.ReturnType);
            // An interface method without an implementation fails when it is called.
            mInterfaceMethods[i] = found is vm_method_script sm ? sm.mIndex : -1;
        }
    }

    /// <summary>
    /// Matches by reference to the built type; null tells the caller that this module does not
    /// declare it.
    /// </summary>
    static vm_type_info? FindRecord(vm_module_info module, vm_type type)
    {
        foreach (var t in module.Types)
        {
            if (ReferenceEquals(t.Type, type)) return t;
        }
        return null;
    }

    /// <summary>Another module's record of this type: its members take the tokens of ours.</summary>
    void BindReferences(vm_type_info info, vm_type?[] types)
    {
        foreach (var list in new[] { info.StaticFields, info.Fields })
        {
            foreach (var record in list ?? [])
            {
                var f = GetField(record.Name ?? "");
                if (f == null) vm_logger.error("字段未找到：" + FullName + "::" + record.Name);
                // A missing field is logged and gets token 0, and binding goes on with the
                // remaining members.
                record.Token = f?.Token ?? 0;
            }
        }
        foreach (var record in info.Methods ?? [])
        {
            vm_method? m = null;
            // Overloads share a name, so parameter and return types are resolved to runtime types
            // and take part in the lookup.
            if (record.GenericParameters == null)
                m = GetMethod(record.Name ?? "", ResolveList(record.Parameters, types), Resolve(record.ReturnType, types));
            if (m == null) vm_logger.error("方法未找到：" + record.FullName);
            record.Token = m?.Token ?? 0;
        }
    }
}
