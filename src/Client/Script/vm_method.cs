/// <summary>Any method the machine knows: a script method or a host member.</summary>
public abstract class vm_method
{
    public uint Token;
    public bool IsStatic;
    public string Name = "";
    /// <summary>The method's full name: a script method's is kept, a host method's built when asked, as few ever are.</summary>
    public abstract string FullName { get; }
    public vm_type ReturnType = null!;
    /// <summary>Parameter types, or null when there are none (never an empty array for script methods).</summary>
    public vm_type[]? Parameters;

    public int ParameterCount => Parameters?.Length ?? 0;

    public override string ToString() => FullName;

    public abstract vm_type DeclareType { get; }

    public abstract object? Invoke(object? obj, object?[]? args);
}

/// <summary>Any field the machine knows.</summary>
public abstract class vm_field
{
    public uint Token;
    public string Name = "";
    public vm_type FieldType = null!;

    public abstract vm_type DeclareType { get; }

    public string FullName => DeclareType.FullName + "::" + Name;

    public override string ToString() => FullName;
}
