/*
 * Checks CharacterRules directly, with no client running: month lengths, the checks on a display
 * name against the user name "player1", and the birthday text built from three list positions.
 */
namespace Quorvin.Tests.Account;

public class CharacterRulesTests
{
    [Theory]
    [InlineData(2, 2000, 29)]
    [InlineData(2, 1999, 28)]
    [InlineData(2, 1900, 29)] // the every-fourth-year rule alone
    [InlineData(4, 1990, 30)]
    [InlineData(11, 1990, 30)]
    [InlineData(1, 1990, 31)]
    [InlineData(12, 1990, 31)]
    public void DaysOfTheMonth(int month, int year, int days) => Assert.Equal(days, CharacterRules.DaysIn(month, year));

    /// <summary>
    /// A null refusal means the name is accepted. Length runs from 2 to 25: "A" and the 26-letter
    /// alphabet fail, "Ab" and the letters up to y pass.
    /// </summary>
    [Theory]
    [InlineData("", CharacterRules.NameEmpty)]
    [InlineData(null, CharacterRules.NameEmpty)]
    [InlineData("A", CharacterRules.NameLength)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", CharacterRules.NameLength)]
    [InlineData("Moderator01", CharacterRules.NameStaff)]
    [InlineData("superadmin", CharacterRules.NameStaff)]
    [InlineData("xx_player1_xx", CharacterRules.NameIsUser)]
    [InlineData("play", null)] // only a part of the user name
    [InlineData("Tuấn Anh", null)]
    [InlineData("Ab", null)]
    [InlineData("abcdefghijklmnopqrstuvwxy", null)]
    public void DisplayNameChecksInOrder(string? name, string? refusal) =>
        Assert.Equal(refusal, CharacterRules.CheckName(name, "player1"));

    /// <summary>
    /// The arguments are zero-based positions: day 6 becomes 7, month 2 becomes 3 and year 45
    /// becomes 1945 + 45 = 1990.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "1/1/1945")]
    [InlineData(6, 2, 45, "7/3/1990")]
    public void BirthdayHasNoLeadingZeros(int d, int m, int y, string text) =>
        Assert.Equal(text, CharacterRules.BirthDay(d, m, y));
}
