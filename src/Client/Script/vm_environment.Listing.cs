using System.Text;

public static unsafe partial class vm_environment
{
    /// <summary>
    /// The instruction listing of an installed module: for each of its script methods with code, in
    /// token order, the method's full name and then one listing line per record.
    /// </summary>
    public static void PrintModule(string module, StringBuilder sb)
    {
        for (uint i = 1; i < MethodSize; i++)
        {
            if (Methods[i] is not vm_method_script m || m.mInstructionStart == null || m.mDeclareType.mModule != module) continue;
            sb.Append(m.FullName).Append("\r\n");
            m.PrintInstructions(sb);
        }
    }
}
