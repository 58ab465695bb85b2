using Engine;
using Engine.UI;

/// <summary>Label count-downs in whole seconds of real time; the start-up component calls <see cref="Update"/> once per frame.</summary>
public static class Timer
{
    static readonly List<TimerItem> mItems = new();

    public static TimerItem Add(Text lable, float totalTime, string addText)
    {
        var item = new TimerItem
        {
            mLabel = lable,
            mTotalTime = totalTime,
            mAddText = addText,
            mBeginTime = Time.realtimeSinceStartup,
            mCurrent = -1,
            mHaveLable = lable != null,
        };
        mItems.Add(item);
        return item;
    }

    /// <summary>Counts every item once; an item that reaches 0 or loses its label is dropped. Items added meanwhile count in the same pass.</summary>
    public static void Update()
    {
        var i = 0;
        while (i < mItems.Count)
        {
            var item = mItems[i];
            var left = item.CountTime();
            // A callback may have removed this or other items: find this one again by identity.
            var at = i < mItems.Count && ReferenceEquals(mItems[i], item) ? i : mItems.IndexOf(item);
            if (at < 0) continue;
            if (left == 0) mItems.RemoveAt(at);
            else i = at + 1;
        }
    }

    public static void Remove(TimerItem item) => mItems.Remove(item);

    public static void Clear() => mItems.Clear();

    internal static int Count => mItems.Count;
}
