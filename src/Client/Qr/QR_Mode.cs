/// <summary>Encoding mode of a QR Code data segment.</summary>
public enum QR_Mode
{
    NUMERIC = 0,
    ALNUM = 1,
    BYTES = 2,
}
