/// <summary>An installed module: its name and its build time in local time.</summary>
public sealed class vm_module
{
    public string Name = "";
    public DateTime Time;

    public override string ToString() => Name;
}
