using System.IO.Compression;

public static partial class vm_environment
{
    const int MAX_RESOLVE_DEPTH = 64;

    /// <summary>Loads a module file; only a file that cannot be opened raises.</summary>
    public static vm_module? LoadModule(string fileName) =>
        LoadModule(new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read));

    /// <summary>
    /// Unpacks a raw-deflate stream, reads and installs the module. Never raises: a failure is
    /// logged and gives null, and nothing of the module stays installed. The stream is closed.
    /// </summary>
    public static vm_module? LoadModule(Stream stream)
    {
        vm_module_info image;
        try
        {
            image = vm_loader.LoadModule(new DeflateStream(stream, CompressionMode.Decompress));
        }
        catch (Exception e)
        {
            vm_logger.error("加载模块失败：" + e.Message);
            return null;
        }
        finally
        {
            stream.Dispose();
        }
        try
        {
            return LoadModule(image);
        }
        catch (Exception e)
        {
            vm_logger.error("加载模块失败：" + e.Message);
            return null;
        }
    }

    public static vm_module? GetModule(string name)
    {
        foreach (var m in Modules)
        {
            if (m.Name == name) return m;
        }
        return null;
    }

    /// <summary>
    /// Installs a read image: resolves its type records, builds its script types, binds its
    /// references and links its code. A failure rolls everything of it back and gives null.
    /// </summary>
    public static vm_module? LoadModule(vm_module_info image)
    {
        if (!Initialized) throw new InvalidOperationException("脚本环境未初始化");
        var name = image.Name ?? "";
        var existing = GetModule(name);
        List<KeyValuePair<string, vm_type>>? retired = null;
        if (existing != null)
        {
            if (existing.Time == FROM_TIMESTAMP(image.Time))
            {
                for (uint i = 1; i < TypeSize; i++)
                {
                    if (Types[i] is vm_type_script s && s.mModule == name) s.loaded = true;
                }
                vm_logger.info("重新加载模块：" + name + "，编译时间：" + TimeText(FROM_TIMESTAMP(image.Time)));
                return existing;
            }
            // Another build under an installed name (a module downloaded anew) replaces it: the
            // old types give up their names to the new ones, while code still holding them runs on.
            retired = Retire(name);
            Modules.Remove(existing);
            vm_logger.info("替换模块：" + name + "，编译时间：" + TimeText(existing.Time) + " -> " + TimeText(FROM_TIMESTAMP(image.Time)));
        }

        var typeMark = TypeSize;
        var methodMark = MethodSize;
        var fieldMark = FieldSize;
        var codeMark = InstructionSize;
        try
        {
            var strs = LoadStrings(image.StringTable);
            var records = image.Types;
            var types = new vm_type?[records.Length];
            for (var i = 0; i < records.Length; i++)
            {
                types[i] = GetType(records[i], types);
                if (types[i] != null) continue;
                vm_logger.error("加载类型失败：" + records[i].FullName);
                foreach (var list in new[] { records[i].Fields, records[i].StaticFields })
                {
                    foreach (var f in list ?? []) f.Token = 0;
                }
                foreach (var m in records[i].Methods ?? []) m.Token = 0;
            }
            for (var i = 0; i < records.Length; i++) types[i]?.Load(records[i], types);
            for (var i = 0; i < records.Length; i++) records[i].Token = types[i]?.Token ?? 0;
            LinkModule(image, strs, types);

            var module = new vm_module { Name = name, Time = FROM_TIMESTAMP(image.Time) };
            Modules.Add(module);
            vm_logger.info("加载模块：" + name + "，编译时间：" + TimeText(module.Time));
            return module;
        }
        catch (Exception e)
        {
            vm_logger.error("加载模块" + name + "失败：" + e.Message);
            Rollback(typeMark, methodMark, fieldMark, codeMark);
            if (retired != null)
            {
                // The failed build leaves the installed one as it was.
                foreach (var (key, type) in retired) TypesMap[key] = type;
                Modules.Add(existing!);
            }
            return null;
        }
    }

    /// <summary>Takes the names of a module's script types, and of bindings made over them, out of the name table.</summary>
    static List<KeyValuePair<string, vm_type>> Retire(string module)
    {
        var retired = new HashSet<vm_type>(ReferenceEqualityComparer.Instance);
        for (uint i = 1; i < TypeSize; i++)
        {
            var t = Types[i];
            if (t is vm_type_script s && s.mModule == module || t is vm_type_native n && DependsOn(n, retired)) retired.Add(t!);
        }
        var entries = new List<KeyValuePair<string, vm_type>>();
        foreach (var entry in TypesMap)
        {
            if (retired.Contains(entry.Value)) entries.Add(entry);
        }
        foreach (var (key, _) in entries) TypesMap.Remove(key);
        return entries;
    }

    // Build times read the same in every culture (a Thai culture would count Buddhist years).
    static string TimeText(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The link step over the module's script types, once every type has its token.</summary>
    static partial void LinkModule(vm_module_info image, uint[] strs, vm_type?[] types);

    /// <summary>Resolves one type record of an image being installed.</summary>
    public static vm_type? GetType(vm_type_info info, vm_type?[] types) => GetType(info, types, 0);

    static vm_type? GetType(vm_type_info info, vm_type?[] types, int depth)
    {
        if (info.Type != null) return info.Type;
        if (depth > MAX_RESOLVE_DEPTH) throw new InvalidDataException("类型引用嵌套过深或循环引用：" + info.FullName);
        vm_type? result;
        if (info.Import)
        {
            result = ResolveImport(info, types, depth);
            info.Type = result;
        }
        else
        {
            vm_type? baseType = null;
            if (info.BaseType != null)
            {
                baseType = info.BaseType.Type ?? GetType(info.BaseType, types, depth + 1);
                types[info.BaseType.Token] ??= baseType;
            }
            // Kind by the base: a primitive makes an enumeration, a delegate base a delegate type.
            vm_type_script created = baseType is { IsPrimitive: true } ? new vm_type_script_enum(info, types)
                : baseType is { IsDelegate: true } ? new vm_type_script_delegate(info, types)
                : new vm_type_script(info, types);
            info.Type = created;
            types[info.Token] = created;
            AddType(created, info.FullName ?? created.FullName);
            // The interface may come later in the file and may name this type as an argument
            // (IComparable<T> over itself): it is resolved once the type exists, so only a base
            // chain can be a cycle.
            if (info.InterfaceType != null)
                created.mInterfaceType = types[info.InterfaceType.Token] ??= GetType(info.InterfaceType, types, depth + 1);
            result = created;
        }
        types[info.Token] = result;
        return result;
    }

    static vm_type? ResolveImport(vm_type_info info, vm_type?[] types, int depth)
    {
        if ((info.Name == "&" || info.Name == "[]") && info.DeclaringType != null)
        {
            var element = GetType(info.DeclaringType, types, depth + 1);
            if (element == null) return null;
            return info.Name == "&" ? element.MakeRef() : element.MakeArray();
        }
        var key = info.Name ?? "";
        if (!string.IsNullOrEmpty(info.Namespace)) key = info.Namespace + "." + key;
        else if (info.DeclaringType != null) key = info.DeclaringType.FullName + "/" + key;
        if (!TryGetRegistered(key, out var found)) return null;
        if (info.GenericArguments == null) return found;
        var args = new vm_type[info.GenericArguments.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var a = info.GenericArguments[i];
            var resolved = a == null ? null : GetType(a, types, depth + 1);
            if (resolved == null) return null;
            args[i] = resolved;
        }
        return MakeGeneric(found, args);
    }

    /// <summary>
    /// Undoes a failed install: script types, and host bindings made over them, leave the tables
    /// and the name map; host bindings and host members bound meanwhile stay, moved down to the
    /// next free places and renumbered, so no token is ever given to two members.
    /// </summary>
    static void Rollback(uint typeMark, uint methodMark, uint fieldMark, int codeMark)
    {
        var dropped = new HashSet<vm_type>(ReferenceEqualityComparer.Instance);
        var write = typeMark;
        for (var i = typeMark; i < TypeSize; i++)
        {
            var t = Types[i]!;
            Types[i] = null;
            if (t is vm_type_script || (t is vm_type_native n && DependsOn(n, dropped)))
            {
                dropped.Add(t);
                t.Installed = false;
                t.Token = 0;
                continue;
            }
            t.Token = write;
            Types[write++] = t;
        }
        TypeSize = write;
        if (dropped.Count > 0)
        {
            List<string>? stale = null;
            foreach (var (key, value) in TypesMap)
            {
                if (dropped.Contains(value)) (stale ??= []).Add(key);
            }
            foreach (var key in stale ?? []) TypesMap.Remove(key);
            for (uint i = 1; i < TypeSize; i++)
            {
                if (Types[i] is { ArrayType: { } a } kept && dropped.Contains(a)) kept.ArrayType = null;
            }
        }

        var mw = methodMark;
        for (var i = methodMark; i < MethodSize; i++)
        {
            var m = Methods[i]!;
            Methods[i] = null;
            if (m is vm_method_native nm && !dropped.Contains(nm.mDeclareType))
            {
                if (Mentions(nm, dropped))
                {
                    nm.mDeclareType.mMethods?.Remove(nm);
                    continue;
                }
                nm.Token = mw;
                Methods[mw++] = nm;
            }
        }
        MethodSize = mw;

        var fw = fieldMark;
        for (var i = fieldMark; i < FieldSize; i++)
        {
            var f = Fields[i]!;
            Fields[i] = null;
            if (f is vm_field_native nf && !dropped.Contains(nf.mDeclareType))
            {
                if (dropped.Contains(nf.FieldType))
                {
                    nf.mDeclareType.mFields?.Remove(nf);
                    continue;
                }
                nf.Token = fw;
                Fields[fw++] = nf;
            }
        }
        FieldSize = fw;
        InstructionSize = codeMark;
    }

    static bool DependsOn(vm_type_native n, HashSet<vm_type> dropped)
    {
        if (n.mElementType != null && dropped.Contains(n.mElementType)) return true;
        if (n is vm_type_ref r && dropped.Contains(r.mElemType)) return true;
        if (n.mGenericParameters != null)
        {
            foreach (var p in n.mGenericParameters) if (dropped.Contains(p)) return true;
        }
        return false;
    }

    static bool Mentions(vm_method m, HashSet<vm_type> dropped)
    {
        if (dropped.Contains(m.ReturnType)) return true;
        if (m.Parameters != null)
        {
            foreach (var p in m.Parameters) if (dropped.Contains(p)) return true;
        }
        return false;
    }

    /// <summary>Resets the statics of a module's script types; a later load under the name makes them loaded again.</summary>
    public static void Unload(string name)
    {
        vm_logger.info("卸载模块：" + name);
        for (uint i = 1; i < TypeSize; i++)
        {
            var t = Types[i];
            if (t == null) continue;
            var module = t.Module;
            if (!module.StartsWith(name, StringComparison.Ordinal)) continue;
            if (module == name || Path.GetFileNameWithoutExtension(module) == name) t.Unload();
        }
    }
}
