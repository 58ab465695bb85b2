public static partial class vm_environment
{
    /// <summary>
    /// Bounds recursion in both the parser and Resolve. Each separator, argument list, array pair
    /// or by-reference mark uses one level, and a name needing more than 64 gives null instead of
    /// exhausting the stack.
    /// </summary>
    const int MAX_PARSE_DEPTH = 64;

    /// <summary>A parsed type full name.</summary>
    public sealed class vm_type_name
    {
        public string mName = "";
        /// <summary>
        /// The enclosing part, linked outwards: for A.B.C the node is C, its mDeclare is B and that
        /// one's mDeclare is A.
        /// </summary>
        public vm_type_name? mDeclare;
        /// <summary>
        /// Null when the name has no argument list, which is how Resolve tells a plain name from a
        /// generic instance.
        /// </summary>
        public List<vm_type_name>? mArgs;
        /// <summary>
        /// Number of [] pairs, so int[][] gives 2.
        /// </summary>
        public int array;
        public bool byRef;
        /// <summary>
        /// The text Resolve looks up and registers under. It includes arguments and suffixes, and
        /// Resolve cuts characters off its end, so it must stay in step with array and byRef.
        /// </summary>
        public string mFullName = "";

        public string FullName => mFullName;

        public vm_type_name Clone() => (vm_type_name)MemberwiseClone();
    }

    /// <summary>
    /// The type of a full name: a registered one, or an array, by-reference or generic instance
    /// type built from registered ones and registered under the name. A malformed name gives null.
    /// </summary>
    public static vm_type? GetType(string fullName)
    {
        // The exact spelling is tried before parsing, because the parser rebuilds names with "."
        // even where the text had "/".
        if (TryGetRegistered(fullName, out var found)) return found;
        var pos = 0;
        var parsed = ParseTypeName(fullName, ref pos);
        // The parser stops at a closing or separating character without failing, so leftover text
        // has to be rejected here: "int)" stops at 3 of 4 characters.
        if (parsed == null || pos != fullName.Length) return null;
        return Resolve(parsed, 0);
    }

    /// <summary>
    /// Works from the outside in: strips one suffix, resolves the rest, then wraps the result. For
    /// int[]&amp; it resolves int[], which resolves int, then makes the array and finally the
    /// reference.
    /// </summary>
    static vm_type? Resolve(vm_type_name n, int depth)
    {
        if (depth > MAX_PARSE_DEPTH) return null;
        if (TryGetRegistered(n.mFullName, out var found)) return found;
        vm_type? result;
        if (n.byRef)
        {
            // The copy is shallow, which is enough since only its own suffix fields and name
            // change; the parsed node keeps its values.
            var inner = n.Clone();
            inner.byRef = false;
            inner.mFullName = n.mFullName[..^1];
            result = Resolve(inner, depth + 1)?.MakeRef();
        }
        else if (n.array > 0)
        {
            var inner = n.Clone();
            inner.array--;
            inner.mFullName = n.mFullName[..^2];
            result = Resolve(inner, depth + 1)?.MakeArray();
        }
        else
        {
            // Generic definitions are looked up by argument count:
            // System.Collections.Generic.List<int> gives the key
            // System.Collections.Generic.List`1.
            var key = n.mName;
            if (n.mDeclare != null) key = n.mDeclare.mFullName + "." + key;
            if (n.mArgs != null) key += "`" + n.mArgs.Count;
            if (!TryGetRegistered(key, out var definition)) return null;
            if (n.mArgs == null)
            {
                result = definition;
            }
            else
            {
                var args = new vm_type[n.mArgs.Count];
                for (var i = 0; i < args.Length; i++)
                {
                    var a = Resolve(n.mArgs[i], depth + 1);
                    if (a == null) return null;
                    args[i] = a;
                }
                result = MakeGeneric(definition, args);
            }
        }
        if (result == null) return null;
        // AddType may hand back the type already holding this name, so the returned object is the
        // one to use. It also returns early for an installed type without mapping the name, which
        // leaves that to TryAdd.
        var installed = AddType(result, n.mFullName);
        // Later lookups of this spelling need no parsing.
        TypesMap.TryAdd(n.mFullName, installed);
        return installed;
    }

    /// <summary>
    /// Turns a definition's refusal to be instantiated into null, so the lookup fails like an
    /// unknown name; other exceptions pass through.
    /// </summary>
    static vm_type? MakeGeneric(vm_type definition, vm_type[] args)
    {
        try
        {
            return definition.MakeType(args);
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Parses a type full name from <paramref name="position"/> on and moves the position past the
    /// parsed part; null when the name is malformed. "." and "/" both separate enclosing parts.
    /// </summary>
    public static vm_type_name? ParseTypeName(string name, ref int position) => ParseTypeName(name, ref position, 0);

    static vm_type_name? ParseTypeName(string name, ref int position, int depth)
    {
        if (depth > MAX_PARSE_DEPTH) return null;
        var start = position;
        while (position < name.Length)
        {
            var c = name[position];
            switch (c)
            {
                // The terminator is left unconsumed for the caller, which decides whether it is
                // legal there.
                case '(' or ')' or ',' or '>':
                    return new vm_type_name { mName = name[start..position], mFullName = name[start..position] };
                case '.' or '/':
                {
                    var part = name[start..position];
                    position++;
                    var rest = ParseTypeName(name, ref position, depth + 1);
                    if (rest == null) return null;
                    var top = rest;
                    // Prefixes every node of the chain, then hangs this part on its outermost end.
                    // For A.B.C the inner call returns C named B.C with B above it; this loop
                    // makes them A.B.C and A.B.
                    for (var x = rest; x != null; x = x.mDeclare)
                    {
                        x.mFullName = part + "." + x.mFullName;
                        top = x;
                    }
                    top.mDeclare = new vm_type_name { mName = part, mFullName = part };
                    return rest;
                }
                case '<':
                {
                    var n = new vm_type_name { mName = name[start..position], mArgs = [] };
                    position++;
                    while (true)
                    {
                        var arg = ParseTypeName(name, ref position, depth + 1);
                        // Reaching the end of the text here means the list was never closed, as in
                        // "List<int".
                        if (arg == null || position >= name.Length) return null;
                        n.mArgs.Add(arg);
                        if (name[position] == ',')
                        {
                            position++;
                            continue;
                        }
                        if (name[position] != '>') return null;
                        position++;
                        break;
                    }
                    if (position < name.Length && name[position] == '.')
                    {
                        // A nested part after the arguments: only an exact registered name finds it.
                        var nested = ParseTypeName(name, ref position, depth + 1);
                        if (nested == null) return null;
                        nested.mFullName = name[start..position];
                        return nested;
                    }
                    Suffixes(name, ref position, n);
                    n.mFullName = name[start..position];
                    return n;
                }
                case '[':
                {
                    var n = new vm_type_name { mName = name[start..position] };
                    Suffixes(name, ref position, n);
                    n.mFullName = name[start..position];
                    return n;
                }
                case '&':
                    position++;
                    return new vm_type_name { mName = name[start..(position - 1)], byRef = true, mFullName = name[start..position] };
                default:
                    position++;
                    break;
            }
        }
        return new vm_type_name { mName = name[start..], mFullName = name[start..] };
    }

    /// <summary>
    /// Consumes pairs first and then at most one "&amp;", the order Resolve undoes from the end. A
    /// lone trailing "[" is not consumed, so the caller sees leftover text and rejects the name.
    /// </summary>
    static void Suffixes(string name, ref int position, vm_type_name n)
    {
        while (position + 1 < name.Length && name[position] == '[')
        {
            n.array++;
            position += 2;
        }
        if (position < name.Length && name[position] == '&')
        {
            n.byRef = true;
            position++;
        }
    }
}
