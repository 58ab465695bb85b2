namespace Fish;

/// <summary>Slot bookkeeping of pooled fish, bullets and seats, alike in both rule sets.</summary>
internal static class TableSlots
{
    /// <summary>
    /// Takes an object out of play. Only the slot's own object empties it: a stale one whose id has
    /// since been given to another must not empty that one's slot. An object whose slot was
    /// overwritten still leaves the list. False when it was in neither.
    /// </summary>
    internal static bool Release<T>(T?[] slots, int id, List<T> list, T item) where T : class
    {
        if (slots[id] == item)
        {
            slots[id] = null;
            list.Remove(item);
            return true;
        }

        return list.Remove(item);
    }

    /// <summary>Seats a player; one seated again over an occupied seat replaces it, and the count
    /// stays the number of occupied seats.</summary>
    internal static void Seat<T>(T?[] seats, int seat, T player, ref int count) where T : class
    {
        if (seats[seat] == null)
            count += 1;
        seats[seat] = player;
    }

    /// <summary>Only the seat's own player leaves: one replaced by a re-seat must not empty the seat
    /// of its successor, nor enter the pool twice.</summary>
    internal static bool Unseat<T>(T?[] seats, int seat, T player, ref int count) where T : class
    {
        if (seats[seat] != player)
            return false;
        count -= 1;
        seats[seat] = null;
        return true;
    }

    /// <summary>The lowest free id from 1 to 255; 0 when every slot is in use.</summary>
    internal static byte FirstFreeId<T>(T?[] slots) where T : class
    {
        for (var i = 1; i < 256; i++)
        {
            if (slots[i] == null)
                return (byte)i;
        }

        return 0;
    }
}
