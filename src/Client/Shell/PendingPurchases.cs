using System.Text.Json;
using Engine;

/// <summary>
/// Purchases the store has handed in that the client logic has not taken yet, kept in a file so
/// that none is lost to a crash between the store's completion and the client logic's handling.
/// </summary>
sealed class PendingPurchases
{
    public const string FileName = "IAPPending.json";

    public sealed record Record(string ProductId, string? TransactionId, string? Receipt);

    readonly string _path;
    readonly List<Record> _records;

    PendingPurchases(string path, List<Record> records)
    {
        _path = path;
        _records = records;
    }

    public static PendingPurchases Load(string path)
    {
        var records = new List<Record>();
        try
        {
            if (File.Exists(path))
                records = JsonSerializer.Deserialize<List<Record>>(File.ReadAllBytes(path)) ?? records;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogError("IAP pending purchases unreadable: " + e.Message);
        }
        records.RemoveAll(r => r is null || string.IsNullOrEmpty(r.ProductId));
        return new PendingPurchases(path, records);
    }

    public Record[] Snapshot() => _records.ToArray();

    public Record Add(StoreProduct product)
    {
        if (product.transactionID is { Length: > 0 } transaction)
        {
            // A store that hands the same purchase in twice gets one record.
            var known = _records.Find(r => r.TransactionId == transaction);
            if (known is not null) return known;
        }
        var record = new Record(product.id, product.transactionID, product.receipt);
        _records.Add(record);
        Save();
        return record;
    }

    public void Remove(Record record)
    {
        if (_records.Remove(record)) Save();
    }

    void Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(_records));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("IAP pending purchases not saved: " + e.Message);
        }
    }
}
