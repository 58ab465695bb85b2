/// <summary>One game server of the configured server list.</summary>
public sealed class HostAddress
{
    public string ipaddr = "";
    public int port;

    public override string ToString() => ipaddr.Contains(':') ? $"[{ipaddr}]:{port}" : $"{ipaddr}:{port}";
}
