using System.Collections;

// The mapper's path for script-machine types: metadata built from a vm_type in its own cache, under
// the lock of the host cache. Script classes map as self-serialising values; the containers and
// primitives around them map as their host types do.
public static partial class Json
{
    static readonly Dictionary<vm_type, TypeMetadataInfo> vmtype_caches = new();

    static TypeMetadataInfo GetMetadata(vm_type type)
    {
        lock (type_caches)
        {
            if (!type_caches_inited) InitTypeCaches();
            if (vmtype_caches.TryGetValue(type, out var m)) return m;
            var added = new List<Type>();
            var vmadded = new List<vm_type>();
            try
            {
                return AddType(type, added, vmadded);
            }
            catch
            {
                // As for host types: a failed build leaves nothing behind, so it fails again next time.
                foreach (var t in added) type_caches.Remove(t);
                foreach (var t in vmadded) vmtype_caches.Remove(t);
                throw;
            }
        }
    }

    static TypeMetadataInfo Resolve(vm_type type, List<Type> added, List<vm_type> vmadded) =>
        vmtype_caches.TryGetValue(type, out var m) ? m : AddType(type, added, vmadded);

    static TypeMetadataInfo AddType(vm_type type, List<Type> added, List<vm_type> vmadded)
    {
        // Only type arguments and element types are resolved here, never fields, so a build always
        // ends and the entry can be made once its parts are known.
        var m = BuildType(type, added, vmadded);
        vmtype_caches[type] = m;
        vmadded.Add(type);
        return m;
    }

    static TypeMetadataInfo BuildType(vm_type type, List<Type> added, List<vm_type> vmadded)
    {
        // A script enumeration maps as its underlying integer, as a host enumeration does.
        if (type is vm_type_script_enum e) return Resolve(e.mUnderlyingSystemType, added, vmadded);
        if (type is not vm_type_native native) return new TypeMetadataInfo(type, TypeMetadataType.IValue);

        if (native.mElementType is { } element)
        {
            var sub = Resolve(element, added, vmadded);
            if (sub.vmtype != null) return new TypeMetadataInfo(type, TypeMetadataType.Array) { subtype = sub };
            return Resolve(type.NativeType, added);
        }
        if (native.mGenericParameters is { } args)
        {
            vm_type? item = null;
            var code = TypeMetadataType.List;
            if (typeof(IList).IsAssignableFrom(type.NativeType) && args.Length >= 1)
            {
                item = args[0];
            }
            else if (typeof(IDictionary).IsAssignableFrom(type.NativeType) && args.Length >= 2)
            {
                if (args[0].Name != "string") throw new NotSupportedException(KEY_NOT_TEXT + args[0].FullName);
                item = args[1];
                code = TypeMetadataType.Dictionary;
            }
            if (item != null)
            {
                var sub = Resolve(item, added, vmadded);
                if (sub.vmtype != null) return new TypeMetadataInfo(type, code) { subtype = sub };
            }
        }
        return Resolve(type.NativeType, added);
    }

    public static void WriteObject(JsonWriter json, object? o, vm_type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        if (o is null) json.WriteNull();
        else WriteObject(json, o, GetMetadata(type));
    }

    public static object? Parse(vm_type type, string text)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(text)) throw new ArgumentException(null, nameof(text));
        // The per-thread reader keeps its token table, so a large text does not grow a new one each time.
        return WithReader(text, r => Parse(type, r));
    }

    public static object? Parse(vm_type type, JsonReader json)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        return ParseInternal(GetMetadata(type), json);
    }

    // A script object is mapped by its script type; its host class holds only machine state.
    static TypeMetadataInfo MetadataOf(object o) => o is vm_object so ? GetMetadata(so.mType) : GetMetadata(o.GetType());

    // A boxed script enumeration value reaches the mapper as an object; its number is in the box.
    static object FromBoxed(vm_boxed_object b, TypeMetadataType code) => code switch
    {
        TypeMetadataType.Bool => b.mValue != 0,
        TypeMetadataType.Char => (char)b.mValue,
        TypeMetadataType.SByte => (sbyte)b.mValue,
        TypeMetadataType.Byte => (byte)b.mValue,
        TypeMetadataType.Short => (short)b.mValue,
        TypeMetadataType.UShort => (ushort)b.mValue,
        TypeMetadataType.Int => (int)b.mValue,
        TypeMetadataType.UInt => (uint)b.mValue,
        TypeMetadataType.ULong => (ulong)b.mValue,
        _ => b.mValue,
    };

    // A script class that declares the self-serialising interface provides its operations in
    // script, as it does to script callers; any other script object has none.
    static void StringifyScript(vm_object o, JsonWriter json) => RunScript(o, "Stringify", json);

    static object? ParseScript(vm_object o, JsonReader json) => RunScript(o, "Parse", json);

    static object? RunScript(vm_object o, string name, object arg)
    {
        var method = FindJsonMethod(o.mType, name)
            ?? throw new InvalidCastException(o.mType.FullName + " does not implement " + nameof(IJsonValue));
        var thread = vm_thread.Current;
        var saved = thread.SaveStack();
        try
        {
            thread.PushObject(o);
            thread.PushObject(arg);
            thread.Invoke(method);
            return method.ReturnType.IsPrimitive ? null : thread.PopObject();
        }
        finally
        {
            thread.RestoreStack(saved);
        }
    }

    static vm_method_script? FindJsonMethod(vm_type_script type, string name)
    {
        for (var t = type; t != null; t = t.mBaseType as vm_type_script)
        {
            if (t.mInterfaceType is not vm_type_interface face || face.NativeType != typeof(IJsonValue)) continue;
            var methods = face.EnsureMethods();
            var map = t.mInterfaceMethods;
            for (var i = 0; i < methods.Length && map != null && i < map.Length; i++)
            {
                if (methods[i].Name == name && map[i] >= 0 && type.mMethods is { } slots && map[i] < slots.Length)
                    return slots[map[i]];
            }
            return null;
        }
        return null;
    }
}
