/*
 * Pins down the exact results of the static helpers on Utils and VipConst: amount formatting, text
 * and password checks, the level curve, VIP tiers, hashing and shortening. Literal rows go into
 * one helper at a time and the result is compared with a literal string, number or flag, so a
 * change in rounding, grouping or check order shows up as a failing row. The sign-up rows come
 * from a member instead, because they use message constants and built strings. Nothing is shared
 * between tests, so they need no order.
 */
namespace Quorvin.Tests.Text;

public class UtilsTests
{
    /// <summary>
    /// Grouping starts at four digits on both sides of zero. The long.MinValue row matters because
    /// that number has no positive long counterpart, so code that negates first and formats
    /// afterwards would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(950L, "950")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(25000L, "25,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-20L, "-20")]
    [InlineData(-999L, "-999")]
    [InlineData(-1000L, "-1,000")]
    [InlineData(-1500L, "-1,500")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void C_formats_whole_amounts(long value, string expected)
    {
        Assert.Equal(expected, Utils.C(value));
        // The double overload must agree on amounts a double holds exactly. The 19-digit row is
        // left to the long overload alone.
        if (value != long.MinValue) Assert.Equal(expected, Utils.C((double)value));
    }

    /// <summary>
    /// Below 1,000 the fraction is kept, from 1,000 on it disappears: 999.5 stays as it is while
    /// 1000.4 becomes 1,000.
    /// </summary>
    [Theory]
    [InlineData(999.5, "999.5")]
    [InlineData(1000.4, "1,000")]
    [InlineData(-1500.0, "-1,500")]
    public void C_formats_fractional_amounts(double value, string expected) => Assert.Equal(expected, Utils.C(value));

    /// <summary>
    /// The sign and a space come before the magnitude, so the number itself must be formatted
    /// without its own minus: -20 gives "- 20", not "- -20". Zero counts as positive.
    /// </summary>
    [Theory]
    [InlineData(1500L, "+ 1,500")]
    [InlineData(-20L, "- 20")]
    [InlineData(0L, "+ 0")]
    [InlineData(-1000000L, "- 1,000,000")]
    public void CString_prefixes_the_sign(long coin, string expected)
    {
        Assert.Equal(expected, Utils.CString(coin));
        Assert.Equal(expected, Utils.CString((double)coin));
    }

    /// <summary>
    /// Zero takes the gain colour, so the boundary test must be strictly below zero.
    /// </summary>
    [Theory]
    [InlineData(-1.0, Utils.ColorLoss)]
    [InlineData(0.0, Utils.ColorGain)]
    [InlineData(5.0, Utils.ColorGain)]
    public void CColor_is_white_only_for_losses(double coin, string expected) => Assert.Equal(expected, Utils.CColor(coin));

    [Fact]
    public void TextColor_highlights_true() =>
        Assert.Equal(("#FFE100FF", "#FFFFFFFF"), (Utils.TextColor(true), Utils.TextColor(false)));

    /// <summary>
    /// Only the positive row is grouped here. -5000 keeps no separator, whereas the two-argument
    /// overload gives -5,000 for the same value.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(250.0, "250")]
    [InlineData(999.5, "999.5")]
    [InlineData(12000.0, "12,000")]
    [InlineData(-5000.0, "-5000")]
    public void Currency_plain(double value, string expected) => Assert.Equal(expected, Utils.Currency(value));

    /// <summary>
    /// Passing the flag at all selects the signed form, and both of its values give the same text.
    /// Zero carries no sign, and the plus has no space after it, unlike CString.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(500.0, "+500")]
    [InlineData(2500.0, "+2,500")]
    [InlineData(-2500.0, "-2,500")]
    [InlineData(-5000.0, "-5,000")]
    [InlineData(-999.5, "-999.5")]
    public void Currency_signed_ignores_the_prefix_flag(double value, string expected)
    {
        Assert.Equal(expected, Utils.Currency(value, true));
        Assert.Equal(expected, Utils.Currency(value, false));
    }

    /// <summary>
    /// True means the password may be used. False needs every character to be a digit one higher
    /// than the digit before it: 123457 passes because its last step goes from 5 to 7. Empty text
    /// also yields true, so callers have to catch it separately, as the sign-up rows expect.
    /// </summary>
    [Theory]
    [InlineData("123456", false)]
    [InlineData("234567", false)]
    [InlineData("0123", false)]
    [InlineData("123457", true)]
    [InlineData("12345678901", true)] // does not fit 32 bits
    [InlineData("abc123", true)]
    [InlineData("a12345", true)]
    [InlineData("654321", true)]
    [InlineData("", true)]
    [InlineData("+12345", true)]
    public void PassLientiep_refuses_only_rising_digit_runs(string text, bool expected) =>
        Assert.Equal(expected, Utils.PassLientiep(text));

    /// <summary>
    /// One differing adjacent pair is enough for true, even the last one, as in aaaaab. Text with
    /// fewer than two characters has no pair and yields false.
    /// </summary>
    [Theory]
    [InlineData("a", false)]
    [InlineData("", false)]
    [InlineData("aa", false)]
    [InlineData("aaaaaa", false)]
    [InlineData("ab", true)]
    [InlineData("aaaaab", true)]
    public void CheckKitugiongnhau_needs_two_different_neighbours(string text, bool expected) =>
        Assert.Equal(expected, Utils.CheckKitugiongnhau(text));

    /// <summary>
    /// A general Unicode letter test is not enough, since "đ" and "ạ" are letters too. Empty text
    /// must yield false without reading a first character.
    /// </summary>
    [Theory]
    [InlineData("alice", true)]
    [InlineData("Zed", true)]
    [InlineData("1abc", false)]
    [InlineData("đạt", false)]
    [InlineData("ạbc", false)]
    [InlineData("", false)]
    public void FirstCharIsNoUnicode_wants_an_ascii_letter(string text, bool expected) =>
        Assert.Equal(expected, Utils.FirstCharIsNoUnicode(text));

    /// <summary>
    /// A plus survives only in first position: in "09a12+3" the later plus is dropped along with
    /// the letter.
    /// </summary>
    [Theory]
    [InlineData("+84 912 345 678", "+84912345678")]
    [InlineData("0912-345-678", "0912345678")]
    [InlineData("09a12+3", "09123")]
    [InlineData("", "")]
    public void PhoneNumbuer_keeps_a_leading_plus_and_the_digits(string text, string expected) =>
        Assert.Equal(expected, Utils.PhoneNumbuer(text));

    /// <summary>
    /// From level 2 on, each value is the previous one times 1.4, rounded before it is carried on.
    /// Level 7 shows the difference: 269 * 1.4 = 376.6 gives 377, while 50 * 1.4^6 = 376.48 would
    /// give 376.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 50)]
    [InlineData(2, 70)]
    [InlineData(3, 98)]
    [InlineData(4, 137)]
    [InlineData(5, 192)]
    [InlineData(6, 269)]
    [InlineData(7, 377)]
    [InlineData(8, 528)]
    [InlineData(9, 739)]
    [InlineData(10, 1035)]
    [InlineData(11, 1449)]
    [InlineData(12, 2029)]
    [InlineData(15, 5568)]
    [InlineData(20, 29945)]
    public void ExpToLevel_follows_the_curve(int level, double expected) => Assert.Equal(expected, Utils.ExpToLevel(level));

    [Fact]
    public void ExpToLevel_of_a_huge_level_ends()
    {
        // Growing by 1.4 per level leaves the range of double after roughly 2,100 levels, so the
        // expected answer is infinity, not an exception or NaN.
        Assert.True(double.IsPositiveInfinity(Utils.ExpToLevel(int.MaxValue)));
    }

    /// <summary>
    /// Tiers change just after each multiple of ten: 10 is still NONE and 11 is step 1 of DONG. The
    /// step is the distance into the tier (35 - 30 = 5), but it stays at 1 in KIMCUONG. With three
    /// points, the 300,000 for DONG corresponds to 100,000 per point.
    /// </summary>
    [Theory]
    [InlineData(0, VIPType.NONE, 0, 0)]
    [InlineData(10, VIPType.NONE, 0, 0)]
    [InlineData(11, VIPType.DONG, 1, 300_000)]
    [InlineData(20, VIPType.DONG, 10, 300_000)]
    [InlineData(21, VIPType.BAC, 1, 450_000)]
    [InlineData(35, VIPType.VANG, 5, 600_000)]
    [InlineData(41, VIPType.KIMCUONG, 1, 750_000)]
    [InlineData(99, VIPType.KIMCUONG, 1, 750_000)]
    public void Vip_tiers(int vipLevel, VIPType type, int within, int borrow)
    {
        var p = new Player { VipLevel = vipLevel, VipPoint = 3 };
        Assert.Equal(type, VipConst.VIP(p));
        var s = VipConst.Score(p);
        Assert.Equal((type, within, borrow), (s.viptype, s.VipLevel, s.XuCoTheVay));
    }

    [Fact]
    public void Vip_limit_saturates_instead_of_wrapping()
    {
        // At the top tier's 250,000 per point, 10,000 points would come to 2,500,000,000, above
        // int.MaxValue, and a plain int product would wrap to a negative limit.
        var s = VipConst.Score(new Player { VipLevel = 50, VipPoint = 10_000 });
        Assert.Equal(int.MaxValue, s.XuCoTheVay);
        Assert.Equal(VIPType.NONE, VipConst.Score(null).viptype);
    }

    /// <summary>
    /// The accented row pins the encoding: ASCII text has the same bytes in UTF-8 and Latin-1, but
    /// "ậ" takes three bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("123456", "e14fcd72fc01736928c70c08a0328de5")]
    [InlineData("Mậu Binh", "8f6d42396d9e75b1010c176b0624317f")]
    public void Md5Sum_of_utf8_lower_hex(string text, string expected) => Assert.Equal(expected, Utils.Md5Sum(text));

    /// <summary>
    /// The dots count towards the limit: 17 characters become 13 plus three dots, 16 in all.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnop", "abcdefghijklmnop")]
    [InlineData("abcdefghijklmnopq", "abcdefghijklm...")]
    public void SortCharater_shortens_past_16(string text, string expected) => Assert.Equal(expected, Utils.SortCharater(text));

    /// <summary>
    /// The kept part is the limit minus three, so 8 leaves "hello". A limit of 2 leaves no room,
    /// and the dots alone are returned although they exceed it.
    /// </summary>
    [Theory]
    [InlineData("hello", 5, "hello")]
    [InlineData("hello world", 8, "hello...")]
    [InlineData("hello", 2, "...")]
    public void ShortDecreption_shortens_past_the_limit(string text, int max, string expected) =>
        Assert.Equal(expected, Utils.ShortDecreption(text, max));

    [Theory]
    [InlineData("MauBinh", "mb")]
    [InlineData("MB", "mb")]
    [InlineData("Web", "web")]
    public void getSourceGame_names_the_game(string text, string expected) => Assert.Equal(expected, Utils.getSourceGame(text));

    [Fact]
    public void Swap_exchanges_entries()
    {
        var list = new List<int> { 1, 2, 3 };
        Utils.Swap(list, 0, 2);
        // Swapping an entry with itself must leave it unchanged.
        Utils.Swap(list, 1, 1);
        Assert.Equal([3, 2, 1], list);
    }

    /// <summary>
    /// Columns are user, phone, password, repeated password and expected message; null means every
    /// check passed. Several rows break more than one rule, and that fixes the order: "1đạtxyz" has
    /// a non-ASCII letter and a leading digit, yet must report MB_DK_2 before MB_DK_3. User names
    /// of 6 and 25 characters pass, while 5 and 26 fail.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> SignUpCases => new()
    {
        { "", "0912345678", "abc123", "abc123", Nofication.MB_DK_17 },
        { "alice1", "", "abc123", "abc123", Nofication.MB_DK_18 },
        { "alice1", "091234567", "abc123", "abc123", Nofication.PHONE_INVALID },
        { "alice1", "+84912345678", "", "abc123", Nofication.MB_DK_16 },
        { "alice1", "0912345678", "abc123", "", Nofication.MB_DK_15 },
        { "ali ce1", "0912345678", "abc123", "abc123", Nofication.MB_DK_1 },
        { "1đạtxyz", "0912345678", "abc123", "abc123", Nofication.MB_DK_2 },
        { "1alicexx", "0912345678", "abc123", "abc123", Nofication.MB_DK_3 },
        { "alice", "0912345678", "abc123", "abc123", Nofication.MB_DK_5 },
        { new string('a', 26), "0912345678", "abc123", "abc123", Nofication.MB_DK_5 },
        { "alice1", "0912345678", "abc12", "abc12", Nofication.MB_DK_13 },
        { "alice1", "0912345678", "123456", "123456", Nofication.MB_DK_10 },
        { "alice1", "0912345678", "abc 123", "abc 123", Nofication.MB_DK_19 },
        { "alice1", "0912345678", "mậtkhẩu", "mậtkhẩu", Nofication.MB_DK_20 },
        { "alice1", "0912345678", "111111", "111111", Nofication.MB_DK_11 },
        { "alice1", "0912345678", "abc123", "abc124", Nofication.MB_DK_14 },
        { "alice1", "0912345678", "abc123", "abc123", null },
        { "a" + new string('b', 24), "+84912345678", "abc123", "abc123", null },
    };

    [Theory]
    [MemberData(nameof(SignUpCases))]
    public void Sign_up_checks_run_in_order(string user, string phone, string pass, string again, string? expected) =>
        Assert.Equal(expected, Utils.CheckSignUp(user, phone, pass, again));
}
