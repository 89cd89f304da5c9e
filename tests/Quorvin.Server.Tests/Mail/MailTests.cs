/*
 * Runs the mail feature through a real test server: signed-in clients claim, read and delete mails
 * over the socket, while the tests send mails through the server's own mail service. Each case
 * gets a fresh server in InitializeAsync, and DisposeAsync takes it down again. The helper
 * MailboxOf asks for the whole box, so a case can compare it before and after a step. The cases
 * live in a base class whose Engine property picks the store, and the derived class repeats them
 * on PostgreSQL.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quorvin.Server.Mail;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Mail;

public class MailTests : IAsyncLifetime
{
    /// <summary>The engine under the server; <see cref="MailTestsOnPostgres"/> runs every case again on PostgreSQL.</summary>
    protected virtual StoreKind Engine => StoreKind.Sqlite;

    private TestServer _server = null!;

    /// <summary>
    /// Engine is virtual, so the derived class's choice is already in force when the server starts
    /// here.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store: Engine);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private MailService Mail => _server.Handle.Services.GetRequiredService<MailService>();

    /// <summary>
    /// The box travels in two shapes: an empty one as an array, a filled one as an object keyed by
    /// mail id. An array must therefore have no elements, and each key must equal the _id inside
    /// its mail.
    /// </summary>
    private static async Task<List<S2CMail>> MailboxOf(TestClient c)
    {
        var r = await c.AskAsync(Commands.MAIL_LISTMAIL_ALL);
        Assert.True(r.Success);
        var data = r.Json();
        if (data.ValueKind == JsonValueKind.Array) { Assert.Equal(0, data.GetArrayLength()); return []; }
        return data.EnumerateObject().Select(p =>
        {
            var m = p.Value.Deserialize<S2CMail>(WireJson.Options)!;
            Assert.Equal(p.Name, m._id);
            return m;
        }).ToList();
    }

    [Fact]
    public async Task The_welcome_reward_is_collected_once_only_and_the_ledger_stays_balanced()
    {
        await using var a = await _server.NewClientAsync();
        // The balance is read from the player data that arrives at sign-in, before any claim, so
        // the reward can be measured as a difference.
        var before = (await a.WaitForAsync(Commands.PLAYER)).To<Player>()!.Zen;
        var welcome = Assert.Single(await MailboxOf(a));
        Assert.Equal((MailService.WelcomeTitle, 10_000, MailStatus.Unread), (welcome.Name, welcome.Xu, welcome.Status));

        var first = await a.AskAsync(Commands.MAIL_GET_REWARD, welcome._id);
        Assert.True(first.Success, first.Message);
        Assert.Equal(before + 10_000, first.To<Player>()!.Zen);

        // A second claim (also two at once) pays nothing.
        await a.SendAsync(Commands.MAIL_GET_REWARD, welcome._id);
        await a.SendAsync(Commands.MAIL_GET_REWARD, welcome._id);
        // Both answers are in (refusals) before the balance is read: nothing of theirs can still be on its way.
        foreach (var _ in new[] { 1, 2 })
            Assert.Equal(MailService.MsgCollected, (await a.WaitForAsync(Commands.MAIL_GET_REWARD, m => !m.Success)).Message);
        // Checks the stored wallet rather than a reply: it holds exactly one reward of 10,000
        // after three claims. The ledger total must still be zero, so the payment was booked with
        // its counter-entry.
        Assert.Equal(before + 10_000, await _server.Handle.Storage.GetBalanceAsync(Storage.Wallets.Player(first.To<Player>()!._id)));
        Assert.Equal(0, await _server.Handle.Storage.GetLedgerTotalAsync());
        Assert.Equal(MailStatus.Collected, Assert.Single(await MailboxOf(a)).Status);

        // Deleted and signed in again: the welcome mail does not come back.
        Assert.Equal([welcome._id!], (await a.AskAsync(Commands.MAIL_DELETE, Array.Empty<string>())).To<List<string>>());
        // The delete above named no mail and still removed the collected one, so an empty list
        // stands for all that may be deleted.
        Assert.Empty(await MailboxOf(a));
        await a.DisposeAsync();
        await using var back = await _server.ConnectAsync(a.UserName);
        Assert.Empty(await MailboxOf(back));
    }

    [Fact]
    public async Task A_new_mail_is_pushed_to_its_signed_in_player_and_waits_in_the_box_of_one_signed_out()
    {
        await using var a = await _server.NewClientAsync();
        var id = (await a.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;
        Assert.True(await Mail.SendAsync(id, "news-1", "Tin mới", "…", 0));
        var pushed = await a.WaitForAsync(Commands.MAIL_LISTMAIL_ALL);
        // The push carries the whole box, not just the new mail. The names are sorted because
        // their order in the object is not under test.
        Assert.Equal(["news-1", "welcome-" + id], pushed.Json().EnumerateObject().Select(p => p.Name).Order());
        // The same id for the same player is refused with false, not stored twice.
        Assert.False(await Mail.SendAsync(id, "news-1", "Tin mới", "…", 0));

        await a.DisposeAsync();
        Assert.True(await Mail.SendAsync(id, "news-2", "Tin sau", "…", 0));
        await using var back = await _server.ConnectAsync(a.UserName);
        Assert.Contains("news-2", (await MailboxOf(back)).Select(m => m._id));
    }

    [Fact]
    public async Task Only_read_mails_without_a_waiting_reward_are_deleted_and_only_the_owner_touches_a_mail()
    {
        await using var a = await _server.NewClientAsync();
        await using var other = await _server.NewClientAsync();
        var id = (await a.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;
        // Three mails cover the cases: never read, read with 500 still to collect, and read with
        // nothing to collect. No push is wanted, since it would use the same command as the
        // answers MailboxOf waits for.
        await Mail.SendAsync(id, "unread", "Chưa đọc", "…", 0, notify: false);
        await Mail.SendAsync(id, "gift", "Quà", "…", 500, notify: false);
        await Mail.SendAsync(id, "notice", "Thông báo", "…", 0, notify: false);
        foreach (var m in new[] { "gift", "notice" }) Assert.True((await a.AskAsync(Commands.MAIL_STATUS, m)).Success);

        Assert.False((await other.AskAsync(Commands.MAIL_STATUS, "unread")).Success);
        Assert.False((await other.AskAsync(Commands.MAIL_GET_REWARD, "gift")).Success);
        // For a foreign mail the delete reports an empty list of deleted ids.
        Assert.Empty((await other.AskAsync(Commands.MAIL_DELETE, new[] { "notice" })).To<List<string>>()!);
        Assert.Equal(MailService.MsgNoReward, (await a.AskAsync(Commands.MAIL_GET_REWARD, "notice")).Message);

        var deleted = (await a.AskAsync(Commands.MAIL_DELETE, new[] { "unread", "gift", "notice" })).To<List<string>>();
        Assert.Equal(["notice"], deleted);
        // Descending order puts "unread" before "gift". The welcome mail is filtered out because
        // every new player has one.
        Assert.Equal(["unread", "gift"], (await MailboxOf(a)).Where(m => m._id != "welcome-" + id).Select(m => m._id).OrderDescending());
        // Reading never takes a collected mail back to read.
        Assert.True((await a.AskAsync(Commands.MAIL_GET_REWARD, "gift")).Success);
        // The read request succeeds on a collected mail, yet the status below must still be
        // Collected.
        Assert.True((await a.AskAsync(Commands.MAIL_STATUS, "gift")).Success);
        Assert.Equal(MailStatus.Collected, (await MailboxOf(a)).Single(m => m._id == "gift").Status);
    }
}

public sealed class MailTestsOnPostgres : MailTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
