/// <summary>One product of the store: its id, and the id it has in each store.</summary>
public sealed class IAPItem
{
    public Dictionary<string, string> stioreIDs = new();
    public string productID = "";
}
