/*
 * Covers the mailbox from the pure rules up to the screen. MailRulesTests checks how text is
 * shortened and which ticked mails may be deleted; MailScreenTests signs in, answers the mailbox
 * request with a dictionary of mails, opens the screen from the lobby and follows each request to
 * its answer. MailServices holds the mails and the screen displays them, so tests check both
 * sides. A status request raises the waiting overlay, so tests push its answer before going on.
 */
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.View;

namespace Quorvin.Tests.Mail;

public sealed class MailRulesTests
{
    /// <summary>
    /// Up to 16 characters are kept whole. A longer text becomes its first 13 characters plus three
    /// dots, which is 16 again.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("1234567890123456", "1234567890123456")]
    [InlineData("12345678901234567", "1234567890123...")]
    [InlineData("Chào mừng bạn đến với Quorvin", "Chào mừng bạn...")]
    public void A_rows_body_is_cut_after_sixteen_characters(string body, string shown) =>
        Assert.Equal(shown, MailRules.SortCharater(body));

    [Fact]
    public void Delete_ticked_keeps_unread_mails_and_mails_whose_reward_waits()
    {
        var mails = new[]
        {
            new S2CMail { _id = "unread", Status = 0, isSellectDeleteMail = true },
            new S2CMail { _id = "reward", Status = 1, Xu = 100, isSellectDeleteMail = true },
            new S2CMail { _id = "read", Status = 1, isSellectDeleteMail = true },
            new S2CMail { _id = "collected", Status = 2, Xu = 100, isSellectDeleteMail = true },
            new S2CMail { _id = "unticked", Status = 1 },
        };
        // A ticked mail may go once it is read and has no reward waiting: Status 0 is unread,
        // Status 1 with Xu still has something to collect, and Status 2 has been collected.
        Assert.Equal(["read", "collected"], MailRules.DeletableTicked(mails));
    }
}

public sealed class MailScreenTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private MailController Screen => F.Screen<MailController>(MailController.Name);
    private MailServices Service => MailServices.Ins!;
    private bool Loading => F.Views.loadding.Node.ActiveSelf;

    /// <summary>
    /// An afternoon hour, so the row's 12-hour clock shows: 15:04:05 appears as 03:04:05.
    /// </summary>
    private static readonly DateTime At = new(2026, 12, 1, 15, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// Keyed by id, the shape in which the mailbox is pushed. Two mails with the same id would make
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, S2CMail> Box(params S2CMail[] mails) => mails.ToDictionary(m => m._id!, m => m);

    private static S2CMail M(string id, int xu = 0, int status = 0, string des = "Nội dung") =>
        new() { _id = id, Name = "Thư " + id, Des = des, Xu = xu, Status = status, CreatedAt = At };

    /// <summary>
    /// Registers one counter per notification type. It counts from this call onwards, so calling it
    /// before or after SignIn decides whether the mailbox's arrival is included.
    /// </summary>
    private Dictionary<NoficationType, int> CountBroadcasts()
    {
        var counts = Enum.GetValues<NoficationType>().ToDictionary(t => t, _ => 0);
        foreach (var t in counts.Keys.ToList()) NoficationServices.Ins.addNofication(t, () => counts[t]++);
        return counts;
    }

    /// <summary>
    /// Signing in must request the mailbox exactly once by itself; the push then answers that
    /// request.
    /// </summary>
    private void SignIn(params S2CMail[] mails)
    {
        F.SignInToLobby();
        Assert.Single(F.SentOf(Commands.MAIL_LISTMAIL_ALL));
        F.Push(Commands.MAIL_LISTMAIL_ALL, Box(mails));
    }

    private void Open()
    {
        F.Host.Click(F.Host.Find("UIRoot/UILobby/Menu/btnMail"));
        Assert.Equal(MailController.Name, F.Top);
    }

    private List<string?> StatusSent() => F.SentOf(Commands.MAIL_STATUS).Select(m => m.DataText()).ToList();

    [Fact]
    public void The_mailbox_arrives_after_joining_raises_the_badge_and_an_empty_one_keeps_the_mails_held()
    {
        var counts = CountBroadcasts();
        // "b" is unread, and one unread mail is enough to raise the badge. The order in which the
        // mails arrive is kept, not sorted by id.
        SignIn(M("b"), M("a", status: 1));
        Assert.Equal(["b", "a"], Service.mails.Select(m => m.mIdMails));
        Assert.Equal(1, counts[NoficationType.MAIL]);
        Assert.True(NoficationServices.Ins.CheckIsStatusNofication(NoficationType.MAIL));

        // None of these three may wipe the list: an empty array, the text "[]", and a refusal,
        // even though the refusal carries a mail.
        F.Push(Commands.MAIL_LISTMAIL_ALL, Array.Empty<object>());
        F.Push(Commands.MAIL_LISTMAIL_ALL, "[]");
        F.Push(Commands.MAIL_LISTMAIL_ALL, Box(M("x")), success: false);
        Assert.Equal(["b", "a"], Service.mails.Select(m => m._id));

        // A mailbox with content replaces the old one. Its mails are read or collected, so the
        // badge goes down.
        F.Push(Commands.MAIL_LISTMAIL_ALL, Box(M("c", status: 1), M("d", status: 2, xu: 5)));
        Assert.False(NoficationServices.Ins.CheckIsStatusNofication(NoficationType.MAIL));
    }

    [Fact]
    public void Opening_shows_the_first_mail_read_and_selecting_another_reads_both_and_moves_the_highlight()
    {
        SignIn(M("m0", des: "12345678901234567"), M("m1", xu: 0), M("m2", xu: 300));
        // Registered after sign-in, so the single broadcast counted below comes from reading the
        // mail and not from the mailbox's arrival.
        var counts = CountBroadcasts();
        Open();
        // Opening selects the first mail, which at once reports it as read and raises the overlay
        // until the server answers.
        Assert.Equal(["m0"], StatusSent());
        Assert.True(Loading);
        F.Push(Commands.MAIL_STATUS, null);
        Assert.False(Loading);
        Assert.Equal(1, counts[NoficationType.MAIL]);

        var rows = Screen.Rows();
        Assert.Equal(["1234567890123...", "Nội dung", "Nội dung"], rows.Select(r => r.txtDes.Value));
        Assert.Equal("01/12/2026\n03:04:05", rows[0].txtDate.Value);
        // A read mail's envelope can no longer be pressed; the other two are still unread.
        Assert.Equal([false, true, true], rows.Select(r => r.btnEnvelope.Interactable));
        Assert.Equal(MailScrollItem.BackgroundOn, rows[0].Background.Sprite);
        Assert.Equal("Thư m0", Screen.Content.txtTitle.Value);
        // This mail has 0 Xu, so both the collect button and the reward text are hidden.
        Assert.False(Screen.Content.btnCollect.Node.ActiveSelf);
        Assert.False(Screen.Content.txtReward.Node.ActiveSelf);

        F.Host.Click(rows[2].Node);
        // Moving on reports the mail being left and then the new one, so "m0" appears a second
        // time before "m2".
        Assert.Equal(["m0", "m0", "m2"], StatusSent());
        F.Push(Commands.MAIL_STATUS, null);
        Assert.Equal(2, Screen.mCurentMailSellect);
        Assert.Equal([MailScrollItem.BackgroundOff, MailScrollItem.BackgroundOff, MailScrollItem.BackgroundOn],
            Screen.Rows().Select(r => r.Background.Sprite));
        Assert.Equal("Bạn nhận được: 300 Xu", Screen.Content.txtReward.Value);
        Assert.True(Screen.Content.btnCollect.Interactable);

        // The same row again changes nothing.
        Screen.OnSellectMail(2);
        Assert.Equal(3, StatusSent().Count);
    }

    [Fact]
    public void A_collected_reward_replaces_the_player_and_leaves_the_mail_collected_for_good()
    {
        SignIn(M("gift", xu: 500), M("other"));
        Open();
        F.Push(Commands.MAIL_STATUS, null);
        F.Host.Click(Screen.Content.btnCollect.Node);
        Assert.Equal(["gift"], F.SentOf(Commands.MAIL_GET_REWARD).Select(m => m.DataText()));
        Assert.True(Loading);

        // A refusal only lifts the overlay.
        F.Push(Commands.MAIL_GET_REWARD, null, false, "Bạn đã nhận phần thưởng của thư này rồi!");
        Assert.False(Loading);
        Assert.True(Screen.Content.btnCollect.Interactable);

        // Calls the handler directly with the mail and its index, and this time the answer
        // succeeds with a whole player that replaces the held one.
        Screen.onGetMailReward(Service.mails[0], 0);
        F.Push(Commands.MAIL_GET_REWARD, new Player { UserName = "alice01", DisplayName = "Alice", Zen = 1_000_500 });
        Assert.Equal(1_000_500, F.Root.Player!.Zen);
        Assert.Equal(MailStatus.Collected, Service.mails[0].Status);
        Assert.False(Screen.Content.btnCollect.Interactable);

        // Leaving it and coming back keeps it collected.
        Screen.OnSellectMail(1);
        Screen.OnSellectMail(0);
        // Changing selection reports mails as read again, and that must not lower a collected mail
        // back to read, or its reward could be asked for twice.
        Assert.Equal(MailStatus.Collected, Service.mails[0].Status);
        Assert.False(Screen.Content.btnCollect.Interactable);
    }

    [Fact]
    public void Deleting_sends_only_what_may_go_and_the_servers_answer_takes_the_mails_off_the_list()
    {
        SignIn(M("read"), M("unread"), M("reward", xu: 100, status: 1), M("plain", status: 1));
        Open();
        F.Push(Commands.MAIL_STATUS, null);
        // All four are ticked, but only two may go: "read" was read by opening the screen and
        // "plain" arrived read, while "unread" has Status 0 and "reward" still holds 100 Xu.
        foreach (var i in new[] { 0, 1, 2, 3 }) Screen.OnDeleteMail(i, true);
        Assert.True(Screen.Rows()[1].tgDelete.IsOn);
        F.Host.Click(F.Host.Find("UIRoot/PMail/Frame/btnDelete"));
        Assert.Equal(["read", "plain"], F.SentOf(Commands.MAIL_DELETE)[^1].To<List<string>>());
        // The rows go only now: the server's answer lists the deleted ids, and those are what the
        // list drops.
        F.Push(Commands.MAIL_DELETE, new[] { "read", "plain" });
        Assert.False(Loading);
        Assert.Equal(["unread", "reward"], Service.mails.Select(m => m._id));
        Assert.Equal(2, Screen.Rows().Count);
        // The mail on display was among the deleted ones, so the content moves to the first mail
        // left.
        Assert.Equal("Thư unread", Screen.Content.txtTitle.Value);

        Screen.DeleteMail(true);
        // With nothing that may go, a message is still sent, and it carries an empty list.
        Assert.Empty(F.SentOf(Commands.MAIL_DELETE)[^1].To<List<string>>()!);
    }
}
