/*
 * Forces two sends of the same mail to overlap on PostgreSQL and checks that one row results. The
 * test plays the first sender itself, with a raw connection and an open transaction, and lets the
 * mail service be the second. It commits only once the database shows a session waiting on a lock,
 * so the overlap does not depend on timing.
 */
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quorvin.Server.Mail;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Mail;

/// <summary>A once-only mail sent while another send of it is not committed yet (two sign-ins on two nodes).</summary>
public sealed class OnceOnlyMailRaceTests
{
    [Fact]
    public async Task A_second_send_racing_an_uncommitted_first_adds_nothing_and_does_not_fail()
    {
        var place = await TestStores.NewPlaceAsync(StoreKind.Postgres);
        await using var server = await TestServer.StartOnAsync(place);
        var mail = server.Handle.Services.GetRequiredService<MailService>();
        await using var client = await server.NewClientAsync();
        var account = (long)(await client.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;

        // The first send has inserted the mail but not committed: the second one's insert waits on the key.
        await using var first = new NpgsqlConnection(place.Location);
        await first.OpenAsync();
        await using var tx = await first.BeginTransactionAsync();
        // Uses the same mail id and account as the send below, so both compete for one key.
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO mails (id, account_id, name, des, xu, status, created_at, deleted)
            VALUES ('once-1', @acc, 't', 'b', 0, 0, '2026-12-25T00:00:00.0000000Z', 0)
            """, first, tx))
        {
            insert.Parameters.AddWithValue("acc", account);
            await insert.ExecuteNonQueryAsync();
        }
        // Not awaited here: it cannot finish before the commit below, so awaiting it would hang.
        var second = mail.SendAsync(account, "once-1", "t", "b", 0, notify: false);
        // Polls over a separate connection until some session waits on a lock. Committing earlier
        // could let the second send start after the row is visible, and nothing would race.
        await TableSteps.EventuallyAsync(async () =>
        {
            await using var probe = new NpgsqlConnection(place.Location);
            await probe.OpenAsync();
            await using var waiting = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock'", probe);
            return (long)(await waiting.ExecuteScalarAsync())! > 0;
        }, "the second send waiting on the first one's key", 30);
        await tx.CommitAsync();

        Assert.False(await second);
        Assert.Single(await mail.MailsAsync(account), m => m._id == "once-1");
    }
}
