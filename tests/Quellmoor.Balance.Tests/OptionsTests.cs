/*
 * Pins what BalanceOptions.Parse refuses and how it merges overlapping values; each refused pair
 * is parsed alone, so the exception can only come from that pair.
 */
namespace Quellmoor.Balance.Tests;

public sealed class OptionsTests
{
    [Theory]
    [InlineData("--levels", "0-5")]
    [InlineData("--levels", "340-351")]
    [InlineData("--levels", "9-3")]
    [InlineData("--levels", "1-x")]
    [InlineData("--loadout", "gold")]
    [InlineData("--arrow", "Glass Arrow")]
    [InlineData("--lift", "6")]
    [InlineData("--runs", "0")]
    [InlineData("--skills", "sometimes")]
    [InlineData("--bogus", "1")]
    public void A_level_loadout_or_option_that_does_not_exist_is_refused(string name, string value)
    {
        Assert.Throws<ArgumentException>(() => BalanceOptions.Parse([name, value]));
    }

    [Fact]
    public void Levels_take_ranges_and_lists_and_items_given_one_by_one_make_one_loadout()
    {
        var o = BalanceOptions.Parse(["--levels", "3,1-2,70,69-70", "--arrow", "Iron Arrow", "--lift", "3", "--frost", "2"]);

        // The ranges give 3, 1, 2, 70, 69, 70; the result is sorted and 70 appears once.
        Assert.Equal([1, 2, 3, 69, 70], o.Levels);
        var plan = Assert.Single(o.Plans);
        // Slots that no option names keep their Starter values.
        Assert.Equal(Loadout.Starter with { Arrow = "Iron Arrow", Lift = 3, Frost = 2 }, plan.Fixed);
    }
}
