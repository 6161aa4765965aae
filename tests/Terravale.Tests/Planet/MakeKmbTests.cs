/*
 * Pins how UIUtils.MakeKmb shortens amounts, including the values on either side of a unit change.
 * Its output follows the current culture, so each test sets one for the call and puts the old one
 * back in a finally block, as a leaked culture could change the result of other tests.
 */
using System.Globalization;
using Morvek;

namespace Terravale.Tests.Planet;

/// <summary>The storage panel's short form of large amounts.</summary>
public class MakeKmbTests
{
    /// <summary>
    /// 999,950 is still below a million, so it keeps K and rounds up to "1000.0K", whereas
    /// 999,999,999 already reads "1.0B".
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1050, "1.0K")]
    [InlineData(1250, "1.3K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999_949, "999.9K")]
    [InlineData(999_950, "1000.0K")]
    [InlineData(999_999, "1000.0K")]
    [InlineData(1_000_000, "1.0M")]
    [InlineData(1_234_567, "1.2M")]
    [InlineData(999_999_999, "1.0B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-12, "-12")]
    public void MakeKmb_abbreviates_with_one_decimal(int num, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, UIUtils.MakeKmb(num)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void MakeKmb_uses_the_locale_decimal_separator()
    {
        var culture = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so the separator is changed on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try { Assert.Equal("1,3K", UIUtils.MakeKmb(1250)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
