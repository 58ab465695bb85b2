/// <summary>The script class and static method that receive the frames of one opcode.</summary>
public sealed class OpcodeHandlerInfo
{
    public string mClass = "";
    public string mMethod = "";
}
