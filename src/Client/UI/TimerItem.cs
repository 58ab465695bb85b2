using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>One label count-down.</summary>
public class TimerItem
{
    public Text? mLabel;
    public float mBeginTime;
    public float mTotalTime;
    public string? mAddText;
    public int mCurrent = -1;
    public Action? OnValueChanged;
    public Action? OnComaplted;
    public bool mHaveLable;

    // The label text of the last count, so an unchanged count rewrites it without a new string.
    string? m_Shown;
    int m_ShownSeconds = -1;
    string? m_ShownSuffix;

    /// <summary>One count: the seconds left, or 0 when the item is done or its label is gone.</summary>
    public int CountTime()
    {
        var left = mTotalTime - (Time.realtimeSinceStartup - mBeginTime);
        var seconds = left > 0f ? (int)left : 0;
        if (mHaveLable)
        {
            if (mLabel == null) return 0;
            mLabel.text = LabelText(seconds);
        }
        if (seconds == mCurrent) return seconds;
        mCurrent = seconds;
        OnValueChanged?.Invoke();
        if (seconds != 0) return seconds;
        OnComaplted?.Invoke();
        return 0;
    }

    string LabelText(int seconds)
    {
        if (m_Shown is null || seconds != m_ShownSeconds || !ReferenceEquals(mAddText, m_ShownSuffix))
        {
            m_Shown = LabelTexts.Get(seconds, mAddText);
            m_ShownSeconds = seconds;
            m_ShownSuffix = mAddText;
        }
        return m_Shown;
    }
}

/// <summary>
/// The texts of the count-downs shown most, kept once: seconds below an hour for a few suffixes,
/// so labels counting down again and again make no new strings.
/// </summary>
static class LabelTexts
{
    const int Seconds = 3600;
    const int MaxSuffixes = 16;
    static readonly Dictionary<string, string?[]> s_bySuffix = new(StringComparer.Ordinal);

    public static string Get(int seconds, string? suffix)
    {
        suffix ??= "";
        if ((uint)seconds >= Seconds) return seconds.ToString(CultureInfo.InvariantCulture) + suffix;
        if (!s_bySuffix.TryGetValue(suffix, out var texts))
        {
            if (s_bySuffix.Count >= MaxSuffixes) return seconds.ToString(CultureInfo.InvariantCulture) + suffix;
            s_bySuffix.Add(suffix, texts = new string?[Seconds]);
        }
        return texts[seconds] ??= seconds.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
