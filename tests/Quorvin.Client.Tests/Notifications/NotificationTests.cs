/*
 * Runs the client through ClientFixture to check the scrolling announcement line, the play-time
 * reminder and the badges in the lobby menu. A test signs in, pushes server messages with F.Push,
 * advances simulated frames through F.Host and then reads the nodes. Announcements that cannot be
 * shown yet wait in NoficationServices.Ins.listMsg until the ticker is free.
 */
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Notifications;

public sealed class NotificationTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private NoficationTicker Ticker => F.Boot.Ticker;

    /// <summary>Runs frames until <paramref name="done"/> holds, recording what the line showed on the way.</summary>
    private List<(string Text, TweenState State, float X)> RunUntil(Func<bool> done, float maxSeconds = 30)
    {
        var seen = new List<(string, TweenState, float)>();
        // The limit counts simulated seconds at 60 frames each, so 30 means about 1800 steps. The
        // condition is tested before each step, and running out of time fails the assertion below.
        for (var t = 0f; t < maxSeconds && !done(); t += 1f / 60)
        {
            F.Host.Step();
            seen.Add((Ticker.textnofi.Value, Ticker.tweenState, Ticker.textnofi.Node.X));
        }
        Assert.True(done());
        return seen;
    }

    [Fact]
    public void Announcements_scroll_one_after_the_other_without_their_quotes_and_the_banner_hides_afterwards()
    {
        F.SignInToLobby();
        Ticker.timeDelay = 0.5f;
        // This message has Success false and is wrapped in quotes; it must be shown all the same,
        // without the quotes.
        F.Push(Commands.NOFICATION_ALL, "\"Bảo trì lúc 23h\"", success: false);
        F.Push(Commands.NOFICATION_ALL, "Sự kiện mới");
        Assert.True(Ticker.trs.ActiveSelf);
        Assert.Equal("Bảo trì lúc 23h", Ticker.textnofi.Value);

        var seen = RunUntil(() => Ticker.textnofi.Value == "Sự kiện mới" && Ticker.tweenState == TweenState.DELAY);
        // The first text went the whole way (in, pause centred, out) before the second was put up.
        var phases = new List<TweenState>();
        // Many frames share one state, so a state is noted only when it differs from the last,
        // which reduces the recording to the sequence of phases.
        foreach (var (text, state, _) in seen)
            if (text == "Bảo trì lúc 23h" && (phases.Count == 0 || phases[^1] != state)) phases.Add(state);
        Assert.Equal([TweenState.START, TweenState.DELAY, TweenState.FINISH, TweenState.NONE], phases);
        // The second text is pausing now, so its left edge sits at half the free width: a 200 wide
        // text in an 800 wide parent would rest at 300.
        var centre = (Ticker.widthparent - Ticker.widthtext) * 0.5f;
        Assert.Equal(centre, Ticker.textnofi.Node.X, 0.01f);

        RunUntil(() => !Ticker.trs.ActiveSelf);
        Assert.Equal(TweenState.NONE, Ticker.tweenState);
        Assert.Empty(NoficationServices.Ins.listMsg);
    }

    [Fact]
    public void The_play_time_reminder_starts_with_the_lobby_and_repeats_after_each_period()
    {
        var reminder = Ticker.Node.GetComponent<TimSpendView>()!;
        // The period is given in hours, so 1.0 / 3600 is one second and each run of 1.1 seconds
        // below passes one period.
        reminder.timeMaxShowInfo = 1.0 / 3600;
        F.Host.Run(2);
        Assert.False(reminder.Started);
        F.SignInToLobby();
        Assert.True(reminder.Started);
        // The long pause keeps the first reminder on the line, so the second one stays in the
        // queue where the last assertion can find it.
        Ticker.timeDelay = 10;
        F.Host.Run(1.1f);
        Assert.Equal(NoficationServices.PlayTooLong, Ticker.textnofi.Value);
        F.Host.Run(1.1f);
        Assert.Equal([NoficationServices.PlayTooLong], NoficationServices.Ins.listMsg);
    }

    [Fact]
    public void The_mail_badge_follows_unread_mail_and_a_hidden_badge_recomputes_when_shown_again()
    {
        F.SignInToLobby();
        var badge = F.Host.Find("UIRoot/UILobby/Menu/btnMail/StatusBadge").GetComponent<NoficationMail>()!;
        Assert.False(badge.badge!.ActiveSelf);
        F.Push(Commands.MAIL_LISTMAIL_ALL, new Dictionary<string, S2CMail> { ["a"] = new() { _id = "a", Status = 0 } });
        Assert.True(badge.badge.ActiveSelf);

        badge.Node.SetActive(false);
        // Neither mail has Status 0, the unread state that lit the badge before.
        F.Push(Commands.MAIL_LISTMAIL_ALL, new Dictionary<string, S2CMail>
        {
            ["a"] = new() { _id = "a", Status = 1 }, ["b"] = new() { _id = "b", Status = 2, Xu = 10 },
        });
        // While its node is inactive the badge does not react to the push and keeps its old state;
        // activating the node makes it recompute.
        Assert.True(badge.badge.ActiveSelf);
        badge.Node.SetActive(true);
        Assert.False(badge.badge.ActiveSelf);
    }

    [Fact]
    public void The_friends_badge_shows_while_a_conversation_is_unread_and_hides_once_it_is_read()
    {
        // The player's _id of 7 matches Owner in the conversations below; With names the other
        // side.
        F.SignInToLobby(new Player { _id = 7, UserName = "alice01", DisplayName = "Alice", Zen = 1_000_000, Lv = 1 });
        var badge = F.Host.Find("UIRoot/UILobby/Menu/btnBanBe/StatusBadge").GetComponent<FriendStatusNofication>()!;
        F.Push(Commands.CHAT_MESSAGE_FRIEND, new[]
        {
            new ConversationLog { Owner = 7, With = 1 }, new ConversationLog { Owner = 7, With = 2, NotSeen = 2 },
            new ConversationLog { Owner = 7, With = 3 },
        });
        Assert.True(badge.badge!.ActiveSelf);
        // Conversation 2 is the only one with a NotSeen count, so clearing it hides the badge at
        // once, without another server message.
        ChService.Ins!.ClearNotification(2);
        Assert.False(badge.badge.ActiveSelf);
    }
}
