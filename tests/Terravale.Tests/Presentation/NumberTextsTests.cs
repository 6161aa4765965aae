using Orrery.Tests.Support;
using Terravale.Generic;

namespace Terravale.Tests.Presentation;

/// <summary>The kept texts of whole numbers the interface counts with.</summary>
public sealed class NumberTextsTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1520, "1520")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10000")]
    [InlineData(-3, "-3")]
    public void A_number_reads_as_its_invariant_digits(int value, string text)
    {
        Assert.Equal(text, NumberTexts.Of(value));
        if (value is >= 0 and < 10000) Assert.Equal(text, NumberTexts.OfWhole(value)); // the table's own
    }

    [Fact]
    public void Counting_down_a_pack_of_thousands_allocates_nothing()
    {
        // A delivery from a full pack shows every amount from what was carried down to none, each once.
        int length = 0;
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int amount = 9999; amount >= 0; amount--) length += NumberTexts.Of(amount).Length;
        }));
        Assert.True(length > 0);
    }

    [Theory]
    [InlineData(10000f)]
    [InlineData(2.5f)]
    [InlineData(-0f)]
    public void A_value_the_table_does_not_hold_is_left_to_the_caller(float value) => Assert.Null(NumberTexts.OfWhole(value));
}
