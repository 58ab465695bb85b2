using TableSlots = Fish.TableSlots;

namespace ParvoFish;

/// <summary>A seat of the table. Pooled: a reused player keeps every field; the scripts set them.</summary>
public class ParvoFishPlayer
{
    public uint uid;
    public string? nick;
    public string? avatar;
    public byte sex;
    public byte site;
    public long chips;
    public byte cannon_level;
    public uint cannon;
    public byte cannon_kind;
    public BulletObject?[] m_bullets = new BulletObject?[256];
    public ParvoFishObject? locked_fish;
    public bool enable_lock;
    public int next_lock;
    public object? tag;

    /// <summary>The lowest free bullet id from 1 to 255; 0 when every slot is in use.</summary>
    public byte GetBulletID() => TableSlots.FirstFreeId(m_bullets);
}
