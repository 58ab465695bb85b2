/*
 * Builds the full names of types and methods from the records of a module. GetTypeFullName
 * recurses through declaring, element and argument types, and GetMethodFullName joins such names
 * into a signature. The type records must all be read before the first call, since a finished name
 * is kept in its record and not computed again.
 */
using System.Text;

public sealed partial class vm_loader
{
    /// <summary>
    /// Computes a type record's full name and keeps it in the record. Names are memoised so that
    /// shared arguments are built once; depth and length are bounded because records can refer to
    /// each other in cycles.
    /// </summary>
    public static string GetTypeFullName(vm_type_info t, int depth)
    {
        if (t.FullName != null) return t.FullName;
        // A cycle never reaches a finished name, so the depth limit is what ends the recursion.
        if (depth > MAX_NAME_DEPTH) throw new InvalidDataException("类型名嵌套过深或循环引用：" + t.Name);
        var name = t.Name ?? "";
        string result;
        // For these two names DeclaringType is the element type: "[]" over A.B gives "A.B[]".
        if ((name == "&" || name == "[]") && t.DeclaringType != null)
        {
            result = GetTypeFullName(t.DeclaringType, depth + 1) + name;
        }
        else
        {
            var sb = new StringBuilder();
            // A nested type leaves out its own namespace, since the declaring name already has it:
            // "A.B/C".
            if (t.DeclaringType != null) sb.Append(GetTypeFullName(t.DeclaringType, depth + 1)).Append('/');
            else if (!string.IsNullOrEmpty(t.Namespace)) sb.Append(t.Namespace).Append('.');
            if (t.GenericArguments != null)
            {
                var tick = name.IndexOf('`');
                // The arity suffix gives way to the arguments: "List`1" with argument A.B becomes
                // "List<A.B>".
                sb.Append(tick > 0 ? name.AsSpan(0, tick) : name).Append('<');
                for (var i = 0; i < t.GenericArguments.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    var arg = t.GenericArguments[i];
                    if (arg != null) sb.Append(GetTypeFullName(arg, depth + 1));
                    // Stops a name from growing further once it is too long; the length check
                    // below then refuses it.
                    if (sb.Length > MAX_NAME_LENGTH) break;
                }
                sb.Append('>');
            }
            else
            {
                sb.Append(name);
            }
            result = sb.ToString();
        }
        if (result.Length > MAX_NAME_LENGTH) throw new InvalidDataException("类型名过长：" + t.Name);
        t.FullName = result;
        return result;
    }

    public static void GetTypeFullName(vm_type_info? t, StringBuilder sb)
    {
        if (t != null) sb.Append(GetTypeFullName(t, 0));
    }

    /// <summary>
    /// Appends "Return Type::Name&lt;Generics&gt;(Parameters)". A name with a leading dot, such as
    /// ".ctor", gets no return type.
    /// </summary>
    public static void GetMethodFullName(vm_method_info m, StringBuilder sb)
    {
        var name = m.Name ?? "";
        if (!name.StartsWith('.'))
        {
            GetTypeFullName(m.ReturnType, sb);
            sb.Append(' ');
        }
        GetTypeFullName(m.DeclareType, sb);
        sb.Append("::").Append(name);
        AppendList(sb, m.GenericParameters, '<', '>', true);
        if (m.Parameters == null) sb.Append("()");
        else AppendList(sb, m.Parameters, '(', ')', false);
    }

    static void AppendList(StringBuilder sb, vm_type_info?[]? list, char open, char close, bool skipWhenAbsent)
    {
        if (list == null)
        {
            if (!skipWhenAbsent) sb.Append(open).Append(close);
            return;
        }
        sb.Append(open);
        for (var i = 0; i < list.Length; i++)
        {
            if (i > 0) sb.Append(',');
            // An absent type adds no text, but its comma remains, so the positions still count.
            GetTypeFullName(list[i], sb);
        }
        sb.Append(close);
    }
}
