/// <summary>One reply line of the file server: status word, colon, detail.</summary>
public struct GameRespInfo
{
    public string status;
    public string detail;
    public string msg;

    public override readonly string ToString() => msg;
}
