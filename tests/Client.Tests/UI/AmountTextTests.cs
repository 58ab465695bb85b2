/*
 * Pins the exact texts that the two toolboxes, Utils and QvTool, give for amounts: unit forms,
 * short forms, Chinese numerals and grouped money. Both classes are checked side by side because
 * methods of the same name can differ in their default units. The cases concentrate on unit
 * boundaries, zeros between digits, negative values and the ends of the long range. Tests that
 * change a shared name table or the current culture restore it in a finally block.
 */
using System.Globalization;

namespace Client.Tests.UI;

public class AmountTextTests
{
    /// <summary>
    /// Units begin at 10000; 9999 stays plain. Digits past the fourth are cut, not rounded: 12345
    /// is 1.2345万 and shows as 1.234万. Whole digits are never dropped, so beyond the largest unit
    /// the number just grows, as in 12345亿.
    /// </summary>
    [Theory]
    [InlineData(9999L, "9999", "9999", "9999")]
    [InlineData(10000L, "1万", "1W", "10K")]
    [InlineData(12345L, "1.234万", "1.234W", "12.34K")]
    [InlineData(100500L, "10.05万", "10.05W", "100.5K")]
    [InlineData(1234567L, "123.4万", "123.4W", "1234K")]
    [InlineData(12345678L, "1234万", "1234W", "12.34M")]
    [InlineData(123456789L, "1.234亿", "1.234Y", "123.4M")]
    [InlineData(12345678901L, "123.4亿", "123.4Y", "12.34G")]
    [InlineData(1234567890123L, "12345亿", "12345Y", "1234G")]
    [InlineData(-12345L, "-1.234万", "-1.234W", "-12.34K")]
    public void Unit_forms_show_four_significant_digits_cut(long val, string w, string wy, string k)
    {
        Assert.Equal(w, Utils.ToStringW(val));
        Assert.Equal(wy, Utils.ToStringWY(val));
        Assert.Equal(k, Utils.ToStringK(val));
        Assert.Equal(k, QvTool.ToStringK(val));
        // The second toolbox writes its W and WY forms in thousands.
        Assert.Equal(k, QvTool.ToStringW(val));
        Assert.Equal(k, QvTool.ToStringWY(val));
        // Passing the W names explicitly gives the ten-thousand forms.
        Assert.Equal(w, QvTool.ToStringW(val, QvTool.W_NAMES));
    }

    /// <summary>
    /// v holds the digits after the point and f pads them to their places: 5 with "000" becomes
    /// "005" and so ".005", while 500 loses its zeros and gives ".5". Zero gives an empty text
    /// without a point, and a null format means no padding.
    /// </summary>
    [Theory]
    [InlineData(5, "000", ".005")]
    [InlineData(50, "000", ".05")]
    [InlineData(500, "000", ".5")]
    [InlineData(0, "000", "")]
    [InlineData(7, null, ".7")]
    public void The_fraction_part_drops_trailing_zeros(int v, string? f, string expected) =>
        Assert.Equal(expected, Utils.CheckZero(v, f!));

    [Fact]
    public void Extremes_give_a_text_and_never_recurse()
    {
        // long.MinValue has no positive counterpart, so flipping its sign overflows. Each further
        // name stands for another factor of 10000, so the third divides by 10^12:
        // 9223372036854775808 becomes 9223372.
        Assert.Equal("-9223372亿亿", Utils.ToStringW(long.MinValue, ["万", "亿", "亿亿"]));
        Assert.Equal("-92233720368亿", Utils.ToStringW(long.MinValue));
        Assert.Equal("-9223372036G", Utils.ToStringK(long.MinValue));
        Assert.Equal("9223372036G", Utils.ToStringK(long.MaxValue));
        Assert.Equal(long.MinValue.ToString(CultureInfo.InvariantCulture), Utils.ToShortStringW(long.MinValue));
        Assert.Equal("负玖佰贰拾贰", QvTool.NumberToChineseUpper(-922));
        // Beyond the unit tables (17 places) the numerals fail plainly rather than overflow the stack.
        Assert.Throws<IndexOutOfRangeException>(() => QvTool.NumberToChineseLower(long.MinValue));
        Assert.Equal("", Utils.ToStringCh(long.MinValue));
    }

    [Fact]
    public void Unit_names_come_from_the_class_that_is_called()
    {
        // K_NAMES is a shared static array and is changed in place, so the old entry is kept for
        // the finally block; otherwise later tests would see "k".
        var saved = QvTool.K_NAMES[0];
        try
        {
            QvTool.K_NAMES[0] = "k";
            Assert.Equal("10k", QvTool.ToStringK(10000));
            Assert.Equal("10K", Utils.ToStringK(10000));
            Assert.Equal("10K", Utils.ToStringK(10000, ["x"]));
        }
        finally
        {
            QvTool.K_NAMES[0] = saved;
        }
    }

    /// <summary>
    /// Only whole units remain: 123456789 is 1亿 or 123M. Units start at 1000 here, and a negative
    /// value comes back as plain digits.
    /// </summary>
    [Theory]
    [InlineData(999L, "999", "999")]
    [InlineData(1000L, "1千", "1K")]
    [InlineData(10000L, "1万", "10K")]
    [InlineData(123456789L, "1亿", "123M")]
    [InlineData(1234567890L, "12亿", "1G")]
    [InlineData(-5000L, "-5000", "-5000")]
    public void Short_forms_truncate(long val, string w, string k)
    {
        Assert.Equal(w, Utils.ToShortStringW(val));
        Assert.Equal(k, QvTool.ToShortStringK(val));
    }

    /// <summary>
    /// Covers a group of up to four digits. Two zeros in a row give one 零 (1001), closing zeros
    /// give none (1010), and a group of zero is empty. With hasY set, 5 gets a leading 零, the form
    /// needed after a higher group.
    /// </summary>
    [Theory]
    [InlineData(5L, false, "伍")]
    [InlineData(5L, true, "零伍")]
    [InlineData(15L, false, "壹拾伍")]
    [InlineData(100L, false, "壹百")]
    [InlineData(101L, false, "壹百零壹")]
    [InlineData(1001L, false, "壹千零壹")]
    [InlineData(1010L, false, "壹千零壹拾")]
    [InlineData(1100L, false, "壹千壹百")]
    [InlineData(0L, false, "")]
    public void Financial_numerals_of_one_group(long val, bool hasY, string expected) =>
        Assert.Equal(expected, Utils.GetSmallCh(val, hasY));

    /// <summary>
    /// Whatever lies below 10000 is left out: 12345 gives 壹万 and 9999 gives an empty text. In
    /// 100010000 the 万 group is 0001, so 零 stands between 亿 and 壹万.
    /// </summary>
    [Theory]
    [InlineData(12345L, "壹万")]
    [InlineData(123456789L, "壹亿贰千叁百肆拾伍万")]
    [InlineData(100010000L, "壹亿零壹万")]
    [InlineData(101000000L, "壹亿零壹百万")]
    [InlineData(100000000L, "壹亿")]
    [InlineData(9999L, "")]
    public void Amounts_in_financial_numerals(long val, string expected)
    {
        Assert.Equal(expected, Utils.ToStringCh(val));
        Assert.Equal(expected, QvTool.ToStringCh(val));
    }

    /// <summary>
    /// Unlike ToStringCh, these keep the last four digits. The lower form drops the leading one of
    /// 10 to 19 (十五), the upper form keeps it (壹拾伍). An empty 万 group is skipped, so 100000000 is
    /// just 壹亿.
    /// </summary>
    [Theory]
    [InlineData(0L, "零", "零")]
    [InlineData(10L, "壹拾", "十")]
    [InlineData(15L, "壹拾伍", "十五")]
    [InlineData(105L, "壹佰零伍", "一百零五")]
    [InlineData(10005L, "壹万零伍", "一万零五")]
    [InlineData(100000000L, "壹亿", "一亿")]
    [InlineData(100010000L, "壹亿零壹万", "一亿零一万")]
    [InlineData(-120L, "负壹佰贰拾", "负一百二十")]
    [InlineData(1234567890L, "壹拾贰亿叁仟肆佰伍拾陆万柒仟捌佰玖拾", "十二亿三千四百五十六万七千八百九十")]
    public void Whole_values_in_chinese_numerals(long val, string upper, string lower)
    {
        Assert.Equal(upper, QvTool.NumberToChineseUpper(val));
        Assert.Equal(lower, QvTool.NumberToChineseLower(val));
    }

    [Theory]
    [InlineData("en-US", "1,234,567")]
    [InlineData("de-DE", "1.234.567")]
    [InlineData("th-TH", "1,234,567")]
    public void Money_is_grouped_whole_in_every_culture(string culture, string expected)
    {
        // The current culture decides the separator in GetMoneyStr, so it is set for the case and
        // put back afterwards.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, QvTool.GetMoneyStr(1234567));
            Assert.Equal("0", QvTool.GetMoneyStr(0));
            // ToStringDot uses commas even under de-DE, where GetMoneyStr writes points.
            Assert.Equal("1,234,567", QvTool.ToStringDot(1234567));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
