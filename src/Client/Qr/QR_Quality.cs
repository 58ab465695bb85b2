/// <summary>Error-correction level of a QR Code symbol.</summary>
public enum QR_Quality
{
    L = 0,
    M = 1,
    Q = 2,
    H = 3,
}
