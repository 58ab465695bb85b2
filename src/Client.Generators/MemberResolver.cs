/*
 * Binds each parsed line to a type and member of the compilation, or says why it cannot. Resolve
 * looks up the host type, the result and the parameters through ResolveType, then passes a partly
 * filled ResolvedEntry to the method for its kind, which checks the line and adds the symbol.
 * Failure is a null return with a message, which the generator reports at that line. MachineNames
 * spells the type arguments in the registered name of a generic method. A resolver belongs to one
 * compilation, because its cache holds that compilation's symbols.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Client.Generators;

/// <summary>A member list line bound to its host member.</summary>
sealed class ResolvedEntry
{
    public MemberLine Line = null!;
    public INamedTypeSymbol Type = null!;
    public ITypeSymbol[] Parameters = [];
    public ITypeSymbol Result = null!;
    /// <summary>
    /// Null for a field, and also for a structure's parameterless constructor, which
    /// ResolveConstructor accepts without a symbol.
    /// </summary>
    public IMethodSymbol? Method;
    public IFieldSymbol? Field;
    /// <summary>The name the entry is registered under (generic methods: Name&lt;args&gt; in machine names).</summary>
    public string Name = "";
    /// <summary>
    /// Set by ResolveField; stays false for methods and constructors.
    /// </summary>
    public bool Writable;
}

/// <summary>Finds the host member a line names and checks that the line states it exactly.</summary>
sealed class MemberResolver(Compilation compilation)
{
    /// <summary>
    /// Needed because the look-up by metadata name knows System.Int32 but not the keyword int.
    /// </summary>
    static readonly Dictionary<string, SpecialType> Keywords = new()
    {
        ["void"] = SpecialType.System_Void, ["bool"] = SpecialType.System_Boolean, ["char"] = SpecialType.System_Char,
        ["sbyte"] = SpecialType.System_SByte, ["byte"] = SpecialType.System_Byte, ["short"] = SpecialType.System_Int16,
        ["ushort"] = SpecialType.System_UInt16, ["int"] = SpecialType.System_Int32, ["uint"] = SpecialType.System_UInt32,
        ["long"] = SpecialType.System_Int64, ["ulong"] = SpecialType.System_UInt64, ["float"] = SpecialType.System_Single,
        ["double"] = SpecialType.System_Double, ["string"] = SpecialType.System_String, ["object"] = SpecialType.System_Object,
    };

    /// <summary>
    /// Failures are stored as null too, so an unknown name is searched for once.
    /// </summary>
    readonly Dictionary<string, ITypeSymbol?> cache = new();

    /// <summary>
    /// Accepts a keyword, a full metadata name, a generic type with its arguments in angle
    /// brackets, or any of these followed by "[]"; returns null when some part is unknown.
    /// </summary>
    public ITypeSymbol? ResolveType(string name)
    {
        if (cache.TryGetValue(name, out var known)) return known;
        ITypeSymbol? result;
        // The array suffix is tested first, so that "X<int>[]" is read as an array of X<int>;
        // "int[][]" loses one pair of brackets per call.
        if (name.EndsWith("[]"))
        {
            var element = ResolveType(name.Substring(0, name.Length - 2));
            result = element == null ? null : compilation.CreateArrayTypeSymbol(element);
        }
        else if (Keywords.TryGetValue(name, out var special)) result = compilation.GetSpecialType(special);
        else
        {
            var lt = name.IndexOf('<');
            if (lt < 0) result = Named(name);
            else if (!name.EndsWith(">")) result = null;
            else
            {
                // Each argument goes back through ResolveType, so arguments may be arrays or
                // generics themselves. "N.Map<int,string[]>" splits into "int" and "string[]",
                // looks up "N.Map`2" with the argument count as suffix, and constructs the type
                // from both.
                var args = MemberList.SplitTopLevel(name.Substring(lt + 1, name.Length - lt - 2)).Select(ResolveType).ToArray();
                var definition = Named(name.Substring(0, lt) + "`" + args.Length);
                result = definition == null || args.Any(a => a == null) ? null : definition.Construct(args!);
            }
        }
        cache[name] = result;
        return result;
    }

    /// <summary>
    /// The first call also gives null when several referenced assemblies define the name; the
    /// second lists all of those, and the first public one is taken.
    /// </summary>
    INamedTypeSymbol? Named(string metadataName) =>
        compilation.GetTypeByMetadataName(metadataName)
        ?? compilation.GetTypesByMetadataName(metadataName).FirstOrDefault(t => t.DeclaredAccessibility == Accessibility.Public);

    /// <summary>
    /// The error text has a meaning only when the result is null.
    /// </summary>
    public ResolvedEntry? Resolve(MemberLine line, out string error)
    {
        error = "";
        // An array fails here as well, since its symbol is not a named type: arrays can be
        // parameters or results but not the host type of a line.
        if (ResolveType(line.Type) is not INamedTypeSymbol type)
        {
            error = "no host type \"" + line.Type + "\"";
            return null;
        }
        if (type.TypeKind == TypeKind.Interface)
        {
            error = "members of host interfaces are not registered";
            return null;
        }
        var result = ResolveType(line.Result);
        if (result == null)
        {
            error = "no result type \"" + line.Result + "\"";
            return null;
        }
        // The name starts as written in the list; ResolveMethod replaces it for a generic method.
        var entry = new ResolvedEntry { Line = line, Type = type, Result = result, Name = line.Member };
        if (line.Kind == EntryKind.Field) return ResolveField(entry, ref error);

        // Parse fills Parameters for every kind but a field, and fields have left the method by
        // now.
        var ps = new ITypeSymbol[line.Parameters!.Count];
        for (var i = 0; i < ps.Length; i++)
        {
            ps[i] = ResolveType(line.Parameters[i])!;
            if (ps[i] == null)
            {
                error = "no parameter type \"" + line.Parameters[i] + "\"";
                return null;
            }
        }
        entry.Parameters = ps;
        return line.Kind == EntryKind.Constructor ? ResolveConstructor(entry, ref error) : ResolveMethod(entry, ref error);
    }

    ResolvedEntry? ResolveConstructor(ResolvedEntry entry, ref string error)
    {
        if (entry.Line.IsStatic || entry.Line.Member != ".ctor" || entry.Result.SpecialType != SpecialType.System_Void)
        {
            error = "a constructor is an instance member named .ctor with result void";
            return null;
        }
        if (entry.Type.IsAbstract || entry.Type.IsStatic)
        {
            error = entry.Type.Name + " cannot be constructed";
            return null;
        }
        // A structure can be created without arguments even if it declares no constructor, so this
        // succeeds with Method left null; code that reads the entry must allow for that.
        if (entry.Parameters.Length == 0 && entry.Type.IsValueType) return entry;
        // Base types are not searched, because constructors are not inherited.
        entry.Method = entry.Type.InstanceConstructors.FirstOrDefault(c => c.DeclaredAccessibility == Accessibility.Public && SameParameters(c, entry.Parameters));
        if (entry.Method == null)
        {
            error = "no public constructor " + entry.Type.Name + Signature(entry.Parameters);
            return null;
        }
        return entry;
    }

    /// <summary>
    /// Finds a public method by name, type arguments and exact parameter types, then checks static
    /// flag and result separately so that each mismatch gets its own message. Property accessors
    /// are methods here, listed by names such as get_X.
    /// </summary>
    ResolvedEntry? ResolveMethod(ResolvedEntry entry, ref string error)
    {
        var name = entry.Line.Member;
        ITypeSymbol[]? typeArgs = null;
        var lt = name.IndexOf('<');
        if (lt > 0)
        {
            if (!name.EndsWith(">"))
            {
                error = "bad generic method name \"" + name + "\"";
                return null;
            }
            var args = MemberList.SplitTopLevel(name.Substring(lt + 1, name.Length - lt - 2)).Select(ResolveType).ToArray();
            if (args.Any(a => a == null))
            {
                error = "no type argument in \"" + name + "\"";
                return null;
            }
            typeArgs = args!;
            name = name.Substring(0, lt);
            // The registered name uses the machine's spelling, not the list's:
            // "Get<System.Int32,string>" becomes "Get<int,string>".
            entry.Name = name + "<" + string.Join(",", typeArgs.Select(MachineNames.Of)) + ">";
        }

        IMethodSymbol? found = null;
        // GetMembers returns what a type itself declares, so inherited methods need this walk. It
        // goes from the named type towards its bases, so an override or a hiding method is found
        // before the one it replaces.
        for (var t = entry.Type; t != null && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMembers(name).OfType<IMethodSymbol>())
            {
                if (m.DeclaredAccessibility != Accessibility.Public) continue;
                var candidate = m;
                if (typeArgs != null)
                {
                    if (m.Arity != typeArgs.Length) continue;
                    // Constructed before the comparison, so that a parameter declared as T is
                    // compared as the actual type argument.
                    candidate = m.Construct(typeArgs);
                }
                else if (m.Arity != 0) continue;
                if (!SameParameters(candidate, entry.Parameters)) continue;
                found = candidate;
                break;
            }
        }
        if (found == null)
        {
            error = "no public method " + entry.Type.Name + "::" + entry.Line.Member + Signature(entry.Parameters);
            return null;
        }
        if (found.IsStatic != entry.Line.IsStatic)
        {
            error = entry.Line.Member + " is " + (found.IsStatic ? "static" : "an instance member");
            return null;
        }
        // This comparer ignores nullable annotations, so a method returning string? matches a line
        // that says string.
        if (!SymbolEqualityComparer.Default.Equals(found.ReturnType, entry.Result))
        {
            error = entry.Line.Member + " returns " + found.ReturnType.ToDisplayString() + ", not " + entry.Line.Result;
            return null;
        }
        // ReturnType leaves out the ref, so the comparison above cannot notice a by-reference
        // result.
        if (found.ReturnsByRef || found.ReturnsByRefReadonly)
        {
            error = entry.Line.Member + " returns by reference";
            return null;
        }
        entry.Method = found;
        return entry;
    }

    ResolvedEntry? ResolveField(ResolvedEntry entry, ref string error)
    {
        IFieldSymbol? found = null;
        // Searches like ResolveMethod, nearest declaration first; a property of that name is not a
        // field and does not match.
        for (var t = entry.Type; t != null && found == null; t = t.BaseType)
            found = t.GetMembers(entry.Line.Member).OfType<IFieldSymbol>().FirstOrDefault(f => f.DeclaredAccessibility == Accessibility.Public);
        if (found == null)
        {
            error = "no public field " + entry.Type.Name + "::" + entry.Line.Member;
            return null;
        }
        if (found.IsStatic != entry.Line.IsStatic)
        {
            error = entry.Line.Member + " is " + (found.IsStatic ? "static" : "an instance field");
            return null;
        }
        if (!SymbolEqualityComparer.Default.Equals(found.Type, entry.Result))
        {
            error = entry.Line.Member + " is of type " + found.Type.ToDisplayString() + ", not " + entry.Line.Result;
            return null;
        }
        entry.Field = found;
        // A structure's fields are read-only through the bridge: a store would land in a copy.
        entry.Writable = !found.IsReadOnly && !found.IsConst && !found.ContainingType.IsValueType;
        return entry;
    }

    /// <summary>
    /// Types must be identical and in the same order, with no conversions. Parameters passed by
    /// ref, out or in are refused, as a line has no way to state them.
    /// </summary>
    static bool SameParameters(IMethodSymbol m, ITypeSymbol[] ps)
    {
        if (m.Parameters.Length != ps.Length) return false;
        for (var i = 0; i < ps.Length; i++)
        {
            if (m.Parameters[i].RefKind != RefKind.None) return false;
            if (!SymbolEqualityComparer.Default.Equals(m.Parameters[i].Type, ps[i])) return false;
        }
        return true;
    }

    static string Signature(ITypeSymbol[] ps) => "(" + string.Join(",", ps.Select(p => p.ToDisplayString())) + ")";
}

/// <summary>The script machine's full names of host types, as it composes generic method names.</summary>
static class MachineNames
{
    /// <summary>
    /// Gives keywords for the built-in types and otherwise namespace, outer types and type
    /// arguments. The name must match the machine's own spelling exactly, or the registered generic
    /// method would not be found under it.
    /// </summary>
    public static string Of(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Object: return "object";
            case SpecialType.System_String: return "string";
            case SpecialType.System_Void: return "void";
            case SpecialType.System_Boolean: return "bool";
            case SpecialType.System_Char: return "char";
            case SpecialType.System_SByte: return "sbyte";
            case SpecialType.System_Byte: return "byte";
            case SpecialType.System_Int16: return "short";
            case SpecialType.System_UInt16: return "ushort";
            case SpecialType.System_Int32: return "int";
            case SpecialType.System_UInt32: return "uint";
            case SpecialType.System_Int64: return "long";
            case SpecialType.System_UInt64: return "ulong";
            case SpecialType.System_Single: return "float";
            case SpecialType.System_Double: return "double";
        }
        if (t is IArrayTypeSymbol array) return Of(array.ElementType) + "[]";
        // Requires a named type once arrays are handled; another kind of symbol, such as a type
        // parameter, makes this cast throw.
        var named = (INamedTypeSymbol)t;
        var name = named.Name;
        if (named.IsGenericType) name += "<" + string.Join(",", named.TypeArguments.Select(Of)) + ">";
        // A nested type takes its namespace from the outermost type through the recursion, so it
        // returns before one is added: Inner within Outer in namespace N gives "N.Outer/Inner".
        if (named.ContainingType != null) return Of(named.ContainingType) + "/" + name;
        var ns = named.ContainingNamespace;
        return ns == null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
    }
}
