/*
 * Encrypts and decrypts with one operation, since XORing the same key stream twice restores the
 * bytes. SetKey shuffles a 256-entry box under the key, and Transform walks the box, swapping
 * entries as it goes. The box and both indexes persist between calls, so both ends must start from
 * the same key and process the same number of bytes in the same order.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

/// <summary>The RC4 stream cipher: the published key schedule and output generation.</summary>
public sealed class RC4
{
    public const int KEY_LEN = 256;

    readonly byte[] box = new byte[KEY_LEN];
    int I;
    int J;

    public RC4(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        SetKey(bytes, 0, bytes.Length);
    }

    public RC4(byte[] key, int offset, int size) => SetKey(key, offset, size);

    public void SetKey(byte[] key, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Comparing with key.Length - offset avoids the overflow offset + size could have. A zero
        // size must stop here, because the loop below takes j % size.
        if (size <= 0 || offset < 0 || size > key.Length - offset)
            throw new ArgumentOutOfRangeException(nameof(size), size, "the key must be 1 or more bytes within the array");
        for (var i = 0; i < KEY_LEN; i++)
            box[i] = (byte)i;
        var pos = 0;
        for (var j = 0; j < KEY_LEN; j++)
        {
            // A short key repeats: with 5 bytes, j = 7 takes key[offset + 2].
            pos = (pos + box[j] + key[offset + j % size]) & 0xFF;
            (box[j], box[pos]) = (box[pos], box[j]);
        }
        I = 0;
        J = 0;
    }

    /// <summary>XORs the next <paramref name="size"/> bytes of the key stream into the bytes, in place.</summary>
    public void Transform(byte[] bytes, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || size < 0 || size > bytes.Length - offset)
            throw new ArgumentOutOfRangeException(nameof(size), size, "the range must lie within the array");
        Transform(bytes.AsSpan(offset, size));
    }

    public void Transform(Span<byte> data)
    {
        // Indexes are masked to 0-255 and the box has 256 entries, so the reads need no checks.
        ref var s = ref MemoryMarshal.GetArrayDataReference(box);
        ref var d = ref MemoryMarshal.GetReference(data);
        uint i = (uint)I, j = (uint)J;
        for (var k = 0; k < data.Length; k++)
        {
            i = (i + 1) & 0xFF;
            var a = Unsafe.Add(ref s, i);
            j = (j + a) & 0xFF;
            var b = Unsafe.Add(ref s, j);
            Unsafe.Add(ref s, i) = b;
            Unsafe.Add(ref s, j) = a;
            // The sum wraps within the box: a = 200 and b = 100 pick entry 300 & 0xFF = 44.
            Unsafe.Add(ref d, k) ^= Unsafe.Add(ref s, (a + b) & 0xFF);
        }
        // Kept for the next call, so 10 bytes and then 20 give the same output as 30 at once.
        I = (int)i;
        J = (int)j;
    }
}
