/*
 * Drives the table screen end to end without a server. A test builds a Room, sets its config and
 * members, opens it through a TableFixture, then acts as the player on panels, seats and menu, or
 * feeds in a server message. It then checks what the client sent, toasted, asked or displayed. The
 * fixture's first argument is the local player, so whether that name is the owner, a member or a
 * guest decides which rules apply. Room state is set before Open, so the screen starts from it,
 * and each test disposes its own fixture.
 */
using Quorvin.Mb;
using Quorvin.View;
using static Quorvin.Tests.Table.Rooms;

namespace Quorvin.Tests.Table;

/// <summary>
/// Settings changes are tried on two levels: SubmitOption with a ready config reaches the table's
/// own checks, while the tests that use t.Option also go through the panel, its toggles and its
/// checks.
/// </summary>
public class SettingsTests
{
    /// <summary>
    /// Copies the current config and overrides what is passed. Null means "keep the current value",
    /// so a test differs from the open table only in the settings it names.
    /// </summary>
    private static RoomConfig Next(RoomConfig cur, int? cost = null, bool? raising = null, string? password = null) => new()
    {
        Area = cur.Area,
        Cost = cost ?? cur.Cost,
        RaisingChick = raising ?? cur.RaisingChick,
        Approval = cur.Approval,
        CalPoint = cur.CalPoint,
        Password = password ?? cur.Password,
        ChickCoin = cur.ChickCoin,
    };

    /// <summary>
    /// The refusal names just what was changed: stake, raising, or both joined by "và". The table
    /// starts at 10,000 with raising on, so 20,000 and false are real changes, while a null
    /// argument leaves that setting equal and out of the message.
    /// </summary>
    [Theory]
    [InlineData(null, null, "abc", null)]
    [InlineData(20_000, null, null, "Bàn có gà 300,000 Xu nên không thay đổi được mức cược !")]
    [InlineData(null, false, null, "Bàn có gà 300,000 Xu nên không thay đổi được trạng thái nuôi gà !")]
    [InlineData(20_000, false, null, "Bàn có gà 300,000 Xu nên không thay đổi được mức cược và trạng thái nuôi gà !")]
    public void With_a_pot_only_the_password_can_change(int? cost, bool? raising, string? password, string? refusal)
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        room.Config.RaisingChick = true;
        room.Config.ChickCoin = 300_000;
        var t = f.Open(room);
        t.SubmitOption(Next(t.Room.Config, cost, raising, password));
        if (refusal is null) Assert.Single(f.Sent(Commands.ROOM_CHANGE_SETTING));
        else
        {
            // The second argument prints the toasts that did appear, so a failing row shows the
            // wording it got.
            Assert.True(f.Toasted(refusal), string.Join(" | ", f.Toasts()));
            Assert.Empty(f.Sent(Commands.ROOM_CHANGE_SETTING));
        }
    }

    /// <summary>
    /// The limits count the new stake of 10,000, not the old 5,000: 50 × 10,000 = 500,000 for the
    /// owner and 5 × 10,000 = 50,000 for a member. With raising on, both need 10,000 more, one
    /// further stake. Exact sums pass, and one Xu less is refused with the text for whoever falls
    /// short.
    /// </summary>
    [Theory]
    [InlineData(true, 510_000, 60_000, null)]
    [InlineData(true, 509_999, 60_000, MbController.TxtOwnerCantAfford)]
    [InlineData(true, 510_000, 59_999, MbController.TxtMemberCantAfford)]
    [InlineData(false, 500_000, 50_000, null)]
    [InlineData(false, 499_999, 50_000, MbController.TxtOwnerCantAfford)]
    [InlineData(false, 500_000, 49_999, MbController.TxtMemberCantAfford)]
    public void A_stake_change_needs_50_stakes_from_the_owner_and_5_from_every_member(bool raising, long ownerZen, long memberZen, string? refusal)
    {
        using var f = new TableFixture("me", ownerZen);
        var room = Make("me", 5_000, ("me", 0), ("b", 1));
        // The owner's money is set on his seat as well as in the fixture, so the local balance and
        // the room data agree whichever one a check reads.
        room.Members[0]!.Details.Zen = ownerZen;
        room.Members[1]!.Details.Zen = memberZen;
        room.Config.RaisingChick = raising;
        var t = f.Open(room);
        t.SubmitOption(Next(t.Room.Config, cost: 10_000));
        if (refusal is null) Assert.Single(f.Sent(Commands.ROOM_CHANGE_SETTING));
        else
        {
            Assert.True(f.Toasted(refusal));
            Assert.Empty(f.Sent(Commands.ROOM_CHANGE_SETTING));
        }
    }

    /// <summary>
    /// Uses a password change because that is allowed even with a pot on the table, so the running
    /// round is the only ground for refusal.
    /// </summary>
    [Fact]
    public void No_change_during_a_round()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 5_000, ("me", 0), ("b", 1));
        room.State = 1;
        room.Playing = true;
        var t = f.Open(room);
        t.SubmitOption(Next(t.Room.Config, password: "xy"));
        Assert.True(f.Toasted(MbController.TxtNoChangeInRound));
        Assert.Empty(f.Sent(Commands.ROOM_CHANGE_SETTING));
    }

    [Fact]
    public void Saving_with_the_password_off_sends_an_empty_password_and_the_chosen_stake()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 5_000, ("me", 0), ("b", 1));
        room.Config.Password = "secret";
        var t = f.Open(room);
        t.Option.Show();
        Assert.True(t.Option.tgRoomPass.IsOn);
        Assert.Equal("secret", t.Option.Password.Text);
        t.Option.tgRoomPass.IsOn = false;
        // The value is a position in the stake list, not an amount: position 1 is sent as 10,000.
        t.Option.CoinArea.Value = 1;
        // Clicking by path, rather than calling Submit, also proves that the button in the scene
        // is wired to the panel.
        f.Host.Click("UIRoot/UIMb/Panels/Option/background/Button");
        var sent = WireJson.Deserialize<RoomConfig>(Assert.Single(f.Sent(Commands.ROOM_CHANGE_SETTING))!)!;
        Assert.Equal("", sent.Password);
        Assert.Equal(10_000, sent.Cost);
        Assert.Equal("", t.Option.Password.Text);
        Assert.False(t.Option.Node.ActiveSelf);
    }

    /// <summary>
    /// One character is too short and two are enough. The short password comes with ample money and
    /// the poor player with a valid password, so each refusal has one cause. A refused panel stays
    /// open for correction, unlike the successful save above, which closes it.
    /// </summary>
    [Theory]
    [InlineData("a", UIOption.TxtPasswordShort, 10_000_000)]
    [InlineData("ab", null, 10_000_000)]
    [InlineData("ab", UIOption.TxtNoMoney, 199)]   // 25 × 199 < 5,000
    public void The_panel_checks_the_password_length_and_the_money(string password, string? refusal, long zen)
    {
        using var f = new TableFixture("me", zen);
        var t = f.Open(Make("me", 5_000, ("me", 0), ("b", 1)));
        t.Option.Show();
        t.Option.tgRoomPass.IsOn = true;
        t.Option.Password.Text = password;
        t.Option.Submit();
        if (refusal is null) Assert.Contains("\"Password\":\"ab\"", Assert.Single(f.Sent(Commands.ROOM_CHANGE_SETTING)));
        else
        {
            Assert.True(f.Toasted(refusal));
            Assert.Empty(f.Sent(Commands.ROOM_CHANGE_SETTING));
            Assert.True(t.Option.Node.ActiveSelf);
        }
    }

    /// <summary>
    /// A null Coach leaves the choice to the area, and it must stay null when the toggle still
    /// shows the area's default, as in the first row. A toggle that departs from the default is
    /// sent as an explicit true or false.
    /// </summary>
    [Theory]
    [InlineData(0, null, 2, true, "\"BotLevel\":2", "\"Coach\":null")]
    [InlineData(2, null, 0, true, "\"BotLevel\":0", "\"Coach\":true")]   // the owner offers the coach at high stakes
    [InlineData(0, true, 1, false, "\"BotLevel\":1", "\"Coach\":false")]
    public void The_panel_sends_the_bot_strength_and_the_coach_keeping_the_area_default_untouched(
        int area, bool? coach, int botLevel, bool coachOn, string sentLevel, string sentCoach)
    {
        using var f = new TableFixture("me", 100_000_000);
        var room = Make("me", 5_000, ("me", 0), ("b", 1));
        room.Config.Area = area;
        // Takes the first price of the chosen area so that stake and area match; the large balance
        // above keeps the money check from refusing the costlier area.
        room.Config.Cost = AreaCoin.CointPrice(area)[0];
        room.Config.Coach = coach;
        var t = f.Open(room);
        t.Option.Show();
        Assert.Equal(room.Config.CoachOffered(), t.Option.tgCoach.IsOn);
        t.Option.BotLevel.Value = botLevel;
        t.Option.tgCoach.IsOn = coachOn;
        t.Option.Submit();
        var sent = Assert.Single(f.Sent(Commands.ROOM_CHANGE_SETTING));
        Assert.Contains(sentLevel, sent);
        Assert.Contains(sentCoach, sent);
    }

    /// <summary>
    /// The panel opens for owner, member and guest alike, but the latter two get it read-only: the
    /// save button is hidden and the controls are locked.
    /// </summary>
    [Theory]
    [InlineData("me", "me", true)]
    [InlineData("b", "me", false)]   // seated, not the owner
    [InlineData("b", "g", false)]    // a guest
    public void Only_the_seated_owner_can_change_the_panel(string owner, string me, bool editable)
    {
        using var f = new TableFixture(me);
        var t = f.Open(Make(owner, 5_000, ("me", 0), ("b", 1)).Guest("g"));
        t.OnMenu(0);
        Assert.True(t.Option.Node.ActiveSelf);
        Assert.Equal(editable, t.Option.Save.Node.ActiveSelf);
        Assert.Equal(editable, t.Option.tgNuoiga.Interactable);
        Assert.Equal(editable, t.Option.CoinArea.Interactable);
    }

    /// <summary>
    /// Scoring depends on approval. Turning scoring on forces approval on and locks it, and turning
    /// scoring off unlocks it again.
    /// </summary>
    [Fact]
    public void The_score_toggle_holds_approval_on()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 5_000, ("me", 0), ("b", 1)));
        var o = t.Option;
        o.Show();
        o.tgTinhDiem.IsOn = true;
        Assert.True(o.tgXinChoi.IsOn);
        Assert.False(o.tgXinChoi.Interactable);
        o.tgTinhDiem.IsOn = false;
        Assert.True(o.tgXinChoi.Interactable);
        o.tgTinhDiem.IsOn = true;
        // Setting the value from code works even though the toggle is locked, and it shows the
        // rule from the other side: losing approval switches scoring off.
        o.tgXinChoi.IsOn = false;
        Assert.False(o.tgTinhDiem.IsOn);
    }

    [Fact]
    public void The_broadcast_replaces_the_settings_and_tells_members_the_new_password()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("b", 5_000, ("me", 0), ("b", 1)));
        // The local player is a plain member here. The expected toast carries the new password,
        // which the fed message text does not contain.
        f.Feed(Commands.ROOM_CHANGE_SETTING, new RoomConfig { Cost = 10_000, Password = "xy", RaisingChick = true, CalPoint = true, Approval = true }, true, "Đã đổi");
        Assert.True(f.Toasted("Bàn đã thay đổi thông tin. Mật khẩu bàn xy"));
        Assert.Equal(10_000, t.Room.Config.Cost);
        Assert.True(t.ChickBlock.ActiveSelf);
        Assert.Equal("10,000", t.Info.LblCost.Value);
        Assert.True(t.Seats[0].Avatar.ScoreBlock.ActiveSelf);

        // A failed reply has no config, so its message is toasted and the settings from the
        // earlier broadcast must survive.
        f.Feed(Commands.ROOM_CHANGE_SETTING, null, false, "Không được");
        Assert.True(f.Toasted("Không được"));
        Assert.Equal(10_000, t.Room.Config.Cost);
    }
}

/// <summary>
/// The server answers with the total a player must bring, and the client compares it with the
/// 10,000 stake. Only the excess counts as a contribution to the pot.
/// </summary>
public class ChickenPotTests
{
    /// <summary>
    /// Leaves "me" as a guest at a table with 50,000 in the pot. With no seats passed, only the
    /// owner "a" sits, at seat 0.
    /// </summary>
    private static Room PotTable(bool approval = false, params (string, int)[] seated)
    {
        var room = Make("a", 10_000, seated.Length == 0 ? [("a", 0)] : seated).Guest("me");
        room.Config.RaisingChick = true;
        room.Config.ChickCoin = 50_000;
        room.Config.Approval = approval;
        return room;
    }

    /// <summary>
    /// 10,000 required minus the 10,000 stake leaves nothing to add, so no question appears.
    /// Without approval the seat is taken at once with its index as data; with approval a request
    /// goes out carrying no data.
    /// </summary>
    [Theory]
    [InlineData(false, 10_000L, Commands.ROOM_JOIN_RESPONSE, "2")]
    [InlineData(true, 10_000L, Commands.ROOM_JOIN_REQUEST, null)]
    public void Asked_exactly_the_stake_the_guest_goes_straight_to_his_seat(bool approval, long required, int code, string? data)
    {
        using var f = new TableFixture("me");
        var t = f.Open(PotTable(approval));
        t.AvatarClick(t.Seats[2]);
        // The reply holds only an amount, so the seat index sent afterwards has to be remembered
        // from the click.
        f.Feed(Commands.ROOM_GET_CHICK_COIN_REQUIRE, required);
        Assert.False(f.Confirm.IsShowing);
        Assert.False(t.isWaitConfirm);
        Assert.Equal(data, Assert.Single(f.Sent(code)));
    }

    /// <summary>
    /// The question shows the difference, 10,001 − 10,000 = 1, not the whole requirement.
    /// </summary>
    [Fact]
    public void Asked_one_Xu_more_the_guest_is_asked_to_add_it_and_yes_takes_the_seat()
    {
        using var f = new TableFixture("me");
        var t = f.Open(PotTable());
        t.AvatarClick(t.Seats[3]);
        f.Feed(Commands.ROOM_GET_CHICK_COIN_REQUIRE, 10_001L);
        Assert.Equal("Bàn có góp gà, bạn cần góp 1 Xu để vào bàn ?", f.Confirm.Message.Value);
        f.Answer(true);
        Assert.Equal("3", Assert.Single(f.Sent(Commands.ROOM_JOIN_RESPONSE)));
        Assert.False(t.isWaitConfirm);
    }

    /// <summary>
    /// The balance equals the sum needed exactly, and equality is still refused: the newcomer must
    /// hold more than 240,000.
    /// </summary>
    [Fact]
    public void A_newcomer_who_cannot_cover_the_requirement_is_refused()
    {
        using var f = new TableFixture("me", zen: 240_000);
        var t = f.Open(PotTable());
        t.AvatarClick(t.Seats[1]);
        // 50,000 + 19 × 10,000 = 240,000 ≥ Zen.
        f.Feed(Commands.ROOM_GET_CHICK_COIN_REQUIRE, 50_000L);
        Assert.True(f.Toasted(MbController.TxtPotNotEnough));
        Assert.False(t.isWaitConfirm);
        Assert.Empty(f.Sent(Commands.ROOM_JOIN_RESPONSE));
    }

    [Fact]
    public void A_seated_member_who_refuses_to_contribute_stands_up()
    {
        using var f = new TableFixture("me");
        var room = Make("a", 10_000, ("a", 0), ("me", 1));
        room.Config.RaisingChick = true;
        room.Config.ChickCoin = 50_000;
        var t = f.Open(room);
        // No seat was clicked here: a member can be asked too, for 30,000 − 10,000 = 20,000.
        f.Feed(Commands.ROOM_GET_CHICK_COIN_REQUIRE, 30_000L);
        Assert.Equal("Bàn có góp gà, bạn cần góp 20,000 Xu để vào bàn ?", f.Confirm.Message.Value);
        f.Answer(false);
        Assert.Equal(1, f.SentCount(Commands.ROOM_TO_GUEST));
        // Answering no only sends the request; the player becomes a guest when the server's room,
        // which lists him as one, comes back.
        f.Feed(Commands.ROOM_TO_GUEST, PotTable(false, ("a", 0)));
        Assert.False(t.IsMember());
    }

    /// <summary>
    /// The fed amount replaces the pot rather than adding to it, and the message without data
    /// empties it.
    /// </summary>
    [Fact]
    public void The_pot_label_follows_the_pot_messages()
    {
        using var f = new TableFixture("me");
        var t = f.Open(PotTable());
        Assert.Equal("50,000", t.lblRaisingChick.Value);
        f.Feed(Commands.ROOM_CHICK_COIN, 1_250_000L);
        Assert.Equal("1,250,000", t.lblRaisingChick.Value);
        f.Feed(Commands.ROOM_CHICK_FOR_GUEST, null);
        Assert.Equal(0, t.Room.Config.ChickCoin);
        Assert.Equal("0", t.lblRaisingChick.Value);
    }
}

public class ScoreSheetTests
{
    /// <summary>
    /// Builds a score reply keyed by player name, with points keyed by zero-based round. The
    /// display name differs from the key so a test can tell which one is drawn. Repeating a player
    /// or a round makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, MbPointModel> Sheet(params (string Name, (int Round, long Points)[] Points)[] players) =>
        players.ToDictionary(p => p.Name, p => new MbPointModel
        {
            UserName = p.Name,
            DisplayerName = "Người " + p.Name,
            Points = p.Points.ToDictionary(x => x.Round, x => x.Points),
        });

    private static Room ScoreRoom()
    {
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        room.Config.CalPoint = true;
        room.Config.Approval = true;
        return room;
    }

    /// <summary>
    /// Column 0 holds the round label, numbered from one, so player i is drawn in column i + 1 but
    /// sits at index i in Names and Totals. The first total is 3 − 2 = 1, and columns without a
    /// player stay blank.
    /// </summary>
    [Fact]
    public void The_sheet_draws_a_row_per_round_and_the_totals()
    {
        using var f = new TableFixture("me");
        var t = f.Open(ScoreRoom());
        t.ShowTblScore();
        Assert.True(f.Ui.Views.loadding.IsShowing);
        f.Feed(Commands.ROOM_GET_SCORES, Sheet(("me", [(0, 3), (1, -2)]), ("b", [(0, -3), (1, 2)])));
        var s = t.ScoreSheet;
        Assert.True(s.Node.ActiveSelf);
        Assert.Equal(2, s.RowCount);
        Assert.Equal("Ván thứ 2", TblTongKetDiem.Cell(s.Rows.Children[1], 0).Value);
        Assert.Equal("-2", TblTongKetDiem.Cell(s.Rows.Children[1], 1).Value);
        Assert.Equal("", TblTongKetDiem.Cell(s.Rows.Children[1], 3).Value);
        Assert.Equal("Người b", s.Names[1].Value);
        Assert.Equal("1", s.Totals[0].Value);
        Assert.Equal("", s.Names[2].Value);
        Assert.False(f.Ui.Views.loadding.IsShowing);
    }

    /// <summary>
    /// Player b has no second round. The first row is drawn before the gap is met, so it remains,
    /// and the loading sign must still be removed.
    /// </summary>
    [Fact]
    public void A_player_missing_a_round_stops_the_sheet_with_the_error_toast()
    {
        using var f = new TableFixture("me");
        var t = f.Open(ScoreRoom());
        t.ShowTblScore();
        f.Feed(Commands.ROOM_GET_SCORES, Sheet(("me", [(0, 3), (1, -2)]), ("b", [(0, -3)])));
        Assert.Equal("-3", TblTongKetDiem.Cell(t.ScoreSheet.Rows.Children[0], 2).Value);
        Assert.Contains(f.Toasts(), x => x.StartsWith(TblTongKetDiem.TxtError, StringComparison.Ordinal));
        Assert.False(f.Ui.Views.loadding.IsShowing);
    }

    /// <summary>
    /// Opening a score table requests the scores by itself. Since ShowTblScore was not called, the
    /// reply goes to the seats and the sheet stays closed. Totals are summed per player, 3 + 4 = 7,
    /// so b's missing round does no harm here.
    /// </summary>
    [Fact]
    public void A_reply_not_asked_by_the_sheet_updates_the_seat_scores()
    {
        using var f = new TableFixture("me");
        var t = f.Open(ScoreRoom());
        Assert.Equal(1, f.SentCount(Commands.ROOM_GET_SCORES));
        f.Feed(Commands.ROOM_GET_SCORES, Sheet(("me", [(0, 3), (1, 4)]), ("b", [(0, -7)])));
        Assert.False(t.ScoreSheet.Node.ActiveSelf);
        Assert.Equal(7, t.Room.Members[0]!.Details.Score);
        Assert.Equal("-7", t.Seats[1].Avatar.LblScore.Value);

        f.Feed(Commands.ROOM_RESET_SCORES, null);
        Assert.Equal("0", t.Seats[0].Avatar.LblScore.Value);
    }

    /// <summary>
    /// Only the question follows from the departure; the reset command goes out after the owner
    /// says yes.
    /// </summary>
    [Fact]
    public void The_owner_is_asked_to_reset_when_a_member_leaves_a_score_table()
    {
        using var f = new TableFixture("me");
        var room = ScoreRoom();
        room.Members[2] = M("c", 2);
        var t = f.Open(room);
        f.Feed(Commands.ROOM_OUT, M("c", 2));
        Assert.Equal("Người chơi c vừa thoát bàn, bạn có muốn reset điểm ?", f.Confirm.Message.Value);
        f.Answer(true);
        Assert.Equal(1, f.SentCount(Commands.ROOM_RESET_SCORES));
    }
}

public class MenuTests
{
    /// <summary>
    /// An option never saved counts as on, and off is stored as -1. Reopening the menu must show
    /// the saved state instead of falling back to on.
    /// </summary>
    [Fact]
    public void The_menu_sound_toggle_follows_and_changes_the_sound_option()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 5_000, ("me", 0)));
        f.Host.Click("UIRoot/UIMb/TopBar/btnSetting");
        Assert.True(t.Menu.Sound.IsOn);   // never set: on
        t.Menu.Sound.IsOn = false;
        Assert.False(SoundSettings.SoundOption);
        Assert.Equal(-1, SaveData.GetInt(KeySave.SOUND));

        t.Menu.Hide();
        f.Host.Click("UIRoot/UIMb/TopBar/btnSetting");
        Assert.False(t.Menu.Sound.IsOn);
    }

    [Fact]
    public void Chat_is_not_ready_yet()
    {
        using var f = new TableFixture("me");
        f.Open(Make("me", 5_000, ("me", 0)));
        f.Host.Click("UIRoot/UIMb/TopBar/btnChat");
        Assert.True(f.Toasted(MbController.TxtChatSoon));
    }
}

/// <summary>
/// The same server answer that seats a guest must do nothing for someone already sitting.
/// </summary>
public class PotRequirementForMembersTests
{
    [Fact]
    public void A_seated_member_told_he_owes_nothing_sends_no_seat_request()
    {
        using var f = new TableFixture("me");
        var room = Make("a", 10_000, ("a", 0), ("me", 1), ("c", 2));
        room.Config.RaisingChick = true;
        room.Config.Approval = true;
        var t = f.Open(room);
        // Another member leaving makes the client ask for the requirement again, which gives the
        // reply below a question to answer.
        f.Feed(Commands.ROOM_OUT, M("c", 2));
        Assert.Equal(1, f.SentCount(Commands.ROOM_GET_CHICK_COIN_REQUIRE));
        f.Feed(Commands.ROOM_GET_CHICK_COIN_REQUIRE, 10_000L);
        // Both commands are checked because the approval setting decides which one a guest would
        // send.
        Assert.Empty(f.Sent(Commands.ROOM_JOIN_REQUEST));
        Assert.Empty(f.Sent(Commands.ROOM_JOIN_RESPONSE));
        Assert.True(t.IsMember());
    }
}
