/*
 * Checks the bank's money movements: the safe, loans, gifts between players, gift codes, card
 * top-ups and the transaction log. Each test gets a fresh server with two test cards and one gift
 * code, connects players as TestClients and sends them commands over their sessions. It then
 * compares the reply with the balance in storage, and most tests end by requiring the ledger to
 * sum to zero. Several send competing requests to show that the same coins, card or code cannot be
 * used twice.
 */
using System.Text.Json;
using Quorvin.Server.Bank;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Bank;

public class BankServiceTests : IAsyncLifetime
{
    /// <summary>The engine under the server; <see cref="BankServiceTestsOnPostgres"/> runs every case again on PostgreSQL.</summary>
    protected virtual StoreKind Engine => StoreKind.Sqlite;

    private TestServer _server = null!;
    /// <summary>
    /// Arguments are carrier, PIN, serial and value. Which cards are spent is kept by the server,
    /// so sharing these fields between tests is harmless.
    /// </summary>
    private static readonly TestCard Card = new("viettel", "1234567890123", "SER0001", 50000);
    private static readonly TestCard Card2 = new("vms", "9999", "SER0002", 100000);

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        o.Bank.TestCards = [Card, Card2];
        // The code is worth 30,000 coins and may be used 100 times in total, far more than these
        // tests need.
        o.Bank.GiftCodes = [new GiftCodeSpec("TET2027", 30_000, 100)];
    }, Engine);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private IGameStorage Store => _server.Handle.Storage;

    /// <summary>A VIP "BAC" player (40 points: loan limit 6,000,000) with a session.</summary>
    private Task<TestClient> VipAsync() => _server.NewClientAsync(adjust: a => { a.VipLevel = 25; a.VipPoint = 40; });

    /// <summary>
    /// Reads the purse from storage instead of trusting a reply, so the checks see what was really
    /// saved.
    /// </summary>
    private async Task<long> ZenAsync(TestClient c) => (await Store.GetAccountByNameAsync(c.UserName))!.Zen;
    private async Task<long> IdAsync(TestClient c) => (await Store.GetAccountByNameAsync(c.UserName))!.Id;

    /// <summary>
    /// A movement takes from one wallet what it adds to another, so the sum over the ledger stays
    /// zero. A transfer booked on one side only would leave a remainder.
    /// </summary>
    private async Task AssertLedgerBalancedAsync() => Assert.Equal(0, await Store.GetLedgerTotalAsync());

    /// <summary>
    /// Replaces the server's check for a running round with a fixed answer. It ignores its argument
    /// and so applies to every player on this server, which is why callers set it back in a finally
    /// block.
    /// </summary>
    private void SetInRound(bool playing) =>
        ((AccountCommands)_server.Handle.Services.GetService(typeof(AccountCommands))!).InRunningRound = _ => playing;

    [Fact]
    public async Task Safe_is_created_opened_filled_and_emptied_through_the_ledger()
    {
        await using var c = await VipAsync();
        var none = await c.AskAsync(Commands.NH_KETSAT_INFO);
        Assert.True(none.Success);
        Assert.Null(none.Data);

        // The first is only five characters long, the second is the account's own password and the
        // third contains a space. The second is sent again below to check its message.
        foreach (var bad in new[] { "abc12", "abc123x", "has space1" })
            Assert.False((await c.AskAsync(Commands.NH_KETSAT_CREATE, bad)).Success);
        var likeAccount = await c.AskAsync(Commands.NH_KETSAT_CREATE, "abc123x");
        Assert.Equal(BankTexts.SafeLikeAccount, likeAccount.Message);

        Assert.True((await c.AskAsync(Commands.NH_KETSAT_CREATE, "safe-pass1")).Success);
        Assert.Equal(BankTexts.SafeExists, (await c.AskAsync(Commands.NH_KETSAT_CREATE, "other-pass")).Message);
        var info = (await c.AskAsync(Commands.NH_KETSAT_INFO)).To<S2CRuongData>()!;
        // The client receives the MD5 sum of the safe's password, not the password.
        Assert.Equal(Utils.Md5Sum("safe-pass1"), info.Passwd);
        Assert.Equal(0, info.Xu);

        var start = await ZenAsync(c);
        var dep = (await c.AskAsync(Commands.NH_KETSAT_GOIXU, 400_000L)).To<S2CCatXu>()!;
        Assert.Equal(start - 400_000, dep.userXu);
        Assert.Equal(400_000, dep.ketSat!.Xu);

        // One coin more than the 400,000 in the safe.
        var tooMuch = await c.AskAsync(Commands.NH_KETSAT_RUTXU, 400_001L);
        Assert.False(tooMuch.Success);
        // The purse is already 400,000 below start, so depositing start again asks for more than
        // it holds.
        var overBalance = await c.AskAsync(Commands.NH_KETSAT_GOIXU, start);
        Assert.False(overBalance.Success);
        // A negative deposit would otherwise work as a withdrawal. The purse is read again below
        // to show that none of the three refusals moved coins.
        Assert.False((await c.AskAsync(Commands.NH_KETSAT_GOIXU, -5L)).Success);
        Assert.Equal(start - 400_000, await ZenAsync(c));

        // The safe goes from 400,000 to 250,000 and the purse from start - 400,000 to start -
        // 250,000. The safe's ledger wallet must agree with the reply.
        var back = (await c.AskAsync(Commands.NH_KETSAT_RUTXU, 150_000L)).To<S2CCatXu>()!;
        Assert.Equal(start - 250_000, back.userXu);
        Assert.Equal(250_000, back.ketSat!.Xu);
        Assert.Equal(250_000, await Store.GetBalanceAsync(Wallets.Safe(await IdAsync(c))));
        await AssertLedgerBalancedAsync();
    }

    [Fact]
    public async Task Safe_refuses_players_without_vip_and_deposits_during_a_round()
    {
        await using var plain = await _server.NewClientAsync();
        Assert.Equal(BankTexts.NoVip, (await plain.AskAsync(Commands.NH_KETSAT_CREATE, "safe-pass1")).Message);

        await using var c = await VipAsync();
        Assert.True((await c.AskAsync(Commands.NH_KETSAT_CREATE, "safe-pass1")).Success);
        Assert.True((await c.AskAsync(Commands.NH_KETSAT_GOIXU, 100_000L)).Success);
        // The deposit above comes before the round, so the safe holds coins to withdraw while the
        // round is on.
        SetInRound(true);
        try
        {
            Assert.Equal(BankTexts.InRound, (await c.AskAsync(Commands.NH_KETSAT_GOIXU, 1_000L)).Message);
            // Only putting coins away is blocked during a round; taking them out still works.
            Assert.True((await c.AskAsync(Commands.NH_KETSAT_RUTXU, 1_000L)).Success);
        }
        finally { SetInRound(false); }
    }

    [Fact]
    public async Task Loans_follow_the_vip_limit_and_are_owed_to_the_house()
    {
        await using var c = await VipAsync();
        var start = await ZenAsync(c);
        // Both amounts miss a limit by one coin: the smallest loan is 250,000 and 40 VIP points
        // allow 6,000,000.
        Assert.Equal(BankTexts.LoanTooSmall, (await c.AskAsync(Commands.NH_VAYXU, 249_999L)).Message);
        Assert.Equal(BankTexts.LoanOverLimit, (await c.AskAsync(Commands.NH_VAYXU, 6_000_001L)).Message);

        // Has to be read before the loan is taken, since the test writes this outdated row back
        // afterwards.
        var stale = (await Store.GetAccountByNameAsync(c.UserName))!;
        var p = (await c.AskAsync(Commands.NH_VAYXU, 5_900_000L)).To<Player>()!;
        // A profile write from a row read before the loan keeps the debt.
        await Store.UpdateAccountAsync(stale);
        Assert.Equal(5_900_000, (await Store.GetAccountByNameAsync(c.UserName))!.Vay);
        Assert.Equal(5_900_000, p.Vay);
        Assert.Equal(start + 5_900_000, p.Zen);
        // The limit counts the debt already owed: 5,900,000 + 250,000 = 6,150,000 is over
        // 6,000,000, although the amount alone is a valid loan.
        Assert.Equal(BankTexts.LoanOverLimit, (await c.AskAsync(Commands.NH_VAYXU, 250_000L)).Message);
        Assert.Equal("5900000", (await c.AskAsync(Commands.NH_VAYXU_INFO)).DataText());

        Assert.Equal(BankTexts.RepayTooMuch, (await c.AskAsync(Commands.NH_TRAXU, 5_900_001L)).Message);
        // 100 coins is well within the debt, so only the running round can be the reason for this
        // refusal.
        SetInRound(true);
        try { Assert.Equal(BankTexts.InRound, (await c.AskAsync(Commands.NH_TRAXU, 100L)).Message); }
        finally { SetInRound(false); }
        var repaid = await c.AskAsync(Commands.NH_TRAXU, 900_000L);
        Assert.True(repaid.Success);
        // The condition passes over earlier player pushes and waits for the one with the debt at
        // 5,900,000 - 900,000 = 5,000,000.
        var pushed = (await c.WaitForAsync(Commands.PLAYER, m => m.To<Player>()!.Vay == 5_000_000)).To<Player>()!;
        Assert.Equal(start + 5_000_000, pushed.Zen);
        await AssertLedgerBalancedAsync();

        await using var plain = await _server.NewClientAsync();
        Assert.Equal(BankTexts.NoVip, (await plain.AskAsync(Commands.NH_VAYXU, 300_000L)).Message);
    }

    [Fact]
    public async Task Gift_moves_coins_between_players_and_pushes_the_receiver()
    {
        await using var giver = await VipAsync();
        await using var receiver = await _server.NewClientAsync();
        var rid = await IdAsync(receiver);
        var (g0, r0) = (await ZenAsync(giver), await ZenAsync(receiver));

        // This command only checks the password and looks the receiver up. The coins move with
        // NH_TANGXU_INFO further down.
        var wrong = await giver.AskAsync(Commands.NH_TANGXU, new { idTarget = rid.ToString(), Password = "nope123" });
        Assert.Equal(BankTexts.WrongPassword, wrong.Message);
        var found = (await giver.AskAsync(Commands.NH_TANGXU, new { idTarget = rid.ToString(), Password = "abc123x" })).To<S2CTangXu>()!;
        Assert.Equal(receiver.UserName, found.Username);
        // An unknown id still gets a data object back, with an empty name, not a missing one.
        var missing = (await giver.AskAsync(Commands.NH_TANGXU, new { idTarget = "99999", Password = "abc123x" })).To<S2CTangXu>()!;
        Assert.Equal("", missing.Username);

        // The bank tab sends the id as text, the profile screen as a number: both are gifts.
        var asText = await giver.AskAsync(Commands.NH_TANGXU_INFO, new { amount = 100_000L, idTarget = rid.ToString(), Password = "abc123x" });
        Assert.Equal((g0 - 100_000).ToString(), asText.DataText());
        var asNumber = await giver.AskAsync(Commands.NH_TANGXU_INFO, new { amount = 50_000L, idTarget = (int)rid, Password = "abc123x" });
        Assert.True(asNumber.Success);
        // The gifts of 100,000 and 50,000 may be pushed one by one, so the wait is for the balance
        // that includes both.
        var push = (await receiver.WaitForAsync(Commands.PLAYER, m => m.To<Player>()!.Zen == r0 + 150_000)).To<Player>()!;
        Assert.Equal(r0 + 150_000, push.Zen);

        // In order: more than the giver has left, since 150,000 of g0 is gone; a gift to himself;
        // zero coins; and an id that is not a number.
        var refusals = new object[]
        {
            new { amount = g0, idTarget = rid.ToString(), Password = "abc123x" },
            new { amount = 1_000L, idTarget = (await IdAsync(giver)).ToString(), Password = "abc123x" },
            new { amount = 0L, idTarget = rid.ToString(), Password = "abc123x" },
            new { amount = 1_000L, idTarget = "x'; DROP TABLE accounts;--", Password = "abc123x" },
        };
        foreach (var body in refusals) Assert.False((await giver.AskAsync(Commands.NH_TANGXU_INFO, body)).Success);
        Assert.Equal(g0 - 150_000, await ZenAsync(giver));
        Assert.Equal(r0 + 150_000, await ZenAsync(receiver));
        await AssertLedgerBalancedAsync();
    }

    [Fact]
    public async Task Gift_code_is_used_once_per_account_and_within_its_limit()
    {
        await using var a = await _server.NewClientAsync();
        var a0 = await ZenAsync(a);
        // Sent in lower case on purpose: codes match whatever their case, and the upper-case retry
        // below counts as the same code.
        var first = await a.AskAsync(Commands.GILFCODE, "tet2027");
        Assert.True(first.Success, first.Message);
        Assert.Equal(a0 + 30_000, first.To<Player>()!.Zen);
        Assert.Equal(BankTexts.GiftCodeUsed, (await a.AskAsync(Commands.GILFCODE, "TET2027")).Message);
        Assert.Equal(BankTexts.GiftCodeUnknown, (await a.AskAsync(Commands.GILFCODE, "NOPE")).Message);
        Assert.Equal(BankTexts.GiftCodeEmpty, (await a.AskAsync(Commands.GILFCODE, "")).Message);
        Assert.Equal(a0 + 30_000, await ZenAsync(a));

        var bank = (BankService)_server.Handle.Services.GetService(typeof(BankService))!;
        // This code may be used once in total, so four different accounts compete for it and the
        // limit per account plays no part.
        Assert.True(await bank.CreateGiftCodeAsync(new GiftCodeSpec("ONE", 10_000, 1)));
        var clients = new List<TestClient>();
        for (var i = 0; i < 4; i++) clients.Add(await _server.NewClientAsync());
        var replies = await Task.WhenAll(clients.Select(c => c.AskAsync(Commands.GILFCODE, "ONE")));
        // One claim wins and the other three are told the code is spent, whichever order the
        // server handles them in.
        Assert.Single(replies, r => r.Success);
        Assert.All(replies.Where(r => !r.Success), r => Assert.Equal(BankTexts.GiftCodeSpent, r.Message));
        foreach (var c in clients) await c.DisposeAsync();
        await AssertLedgerBalancedAsync();
    }

    [Fact]
    public async Task Top_up_credits_test_cards_once_and_raises_vip_points()
    {
        await using var c = await _server.NewClientAsync();
        var rates = (await c.AskAsync(Commands.PAYMENT_INFO)).To<S2CCharge>()!;
        Assert.Equal(["vnp", "viettel", "vms"], rates.list_card_pay!.Select(r => r.cardType));
        var z0 = await ZenAsync(c);

        var ok = await c.AskAsync(Commands.PAYMENT, new { Card.Pin, Card.Serial, Card.Amount, Card.Type });
        Assert.True(ok.Success, ok.Message);
        var a = (await Store.GetAccountByNameAsync(c.UserName))!;
        // The 50,000 card brings 50,000 coins and 5 VIP points.
        Assert.Equal(z0 + 500 * 100, a.Zen);
        Assert.Equal(5, a.VipPoint);

        var cases = new object[]
        {
            new { Card.Pin, Card.Serial, Card.Amount, Card.Type },              // spent
            new { Pin = "000", Serial = "SER9", Amount = 50000, Type = "viettel" }, // unknown card
            new { Card2.Pin, Card2.Serial, Amount = 200000, Card2.Type },        // wrong value
            new { Card2.Pin, Card2.Serial, Card2.Amount, Type = "vnp" },         // wrong carrier
            new { Card2.Pin, Card2.Serial, Amount = 12345, Card2.Type },         // no such value
        };
        // None of these may credit anything, and the three wrong attempts on Card2 must not use it
        // up, because the race below needs it unspent.
        foreach (var body in cases) Assert.False((await c.AskAsync(Commands.PAYMENT, body)).Success);
        Assert.Equal(z0 + 50_000, await ZenAsync(c));

        // The same card tried by two players at once is credited once.
        await using var x = await _server.NewClientAsync();
        await using var y = await _server.NewClientAsync();
        var body2 = new { Card2.Pin, Card2.Serial, Card2.Amount, Card2.Type };
        var both = await Task.WhenAll(x.AskAsync(Commands.PAYMENT, body2), y.AskAsync(Commands.PAYMENT, body2));
        // The loser is refused even though his details are correct: a card is spent for everyone,
        // not per player.
        Assert.Single(both, r => r.Success);
        await AssertLedgerBalancedAsync();
    }

    [Fact]
    public async Task Concurrent_spending_of_the_same_coins_is_refused()
    {
        // A gift racing a deposit for the whole balance: exactly one of them gets the coins.
        await using var c = await VipAsync();
        await using var r = await _server.NewClientAsync();
        Assert.True((await c.AskAsync(Commands.NH_KETSAT_CREATE, "safe-pass1")).Success);
        var all = await ZenAsync(c);
        // SendAsync does not wait for a reply, so the gift can go out before the deposit is
        // answered. AskAsync would hold it back until then.
        await c.SendAsync(Commands.NH_KETSAT_GOIXU, all);
        await c.SendAsync(Commands.NH_TANGXU_INFO, new { amount = all, idTarget = (await IdAsync(r)).ToString(), Password = "abc123x" });
        var dep = await c.WaitForAsync(Commands.NH_KETSAT_GOIXU);
        var gift = await c.WaitForAsync(Commands.NH_TANGXU_INFO);
        // Exclusive or: the test fails if both succeed and also if both are refused. It does not
        // matter which one wins.
        Assert.True(dep.Success ^ gift.Success);
        // Holds for either winner, since both requests ask for the whole purse.
        Assert.Equal(0, await ZenAsync(c));
        await AssertLedgerBalancedAsync();
    }

    [Fact]
    public async Task Transaction_log_lists_the_players_movements_by_kind()
    {
        await using var c = await VipAsync();
        Assert.True((await c.AskAsync(Commands.NH_KETSAT_CREATE, "safe-pass1")).Success);
        Assert.True((await c.AskAsync(Commands.NH_KETSAT_GOIXU, 10_000L)).Success);
        Assert.True((await c.AskAsync(Commands.NH_VAYXU, 300_000L)).Success);
        Assert.True((await c.AskAsync(Commands.GILFCODE, "TET2027")).Success);
        var log = (await c.AskAsync(Commands.NH_LOG_GIAODICH)).To<List<LogChangeCoin>>()!;
        var zen = await ZenAsync(c);
        // The newest entry comes first: gift code 11, loan 5, deposit 4, the reverse of the order
        // in which they were made above.
        Assert.Equal([11, 5, 4, 0], log.Select(e => e.Type));
        // Amounts are signed from the purse's side, so the deposit into the safe is negative. Take
        // leaves the oldest entry out.
        Assert.Equal([30_000, 300_000, -10_000], log.Take(3).Select(e => e.Coin));
        // Each entry keeps a balance, and the newest one must equal the purse as it stands now.
        Assert.Equal(zen, log[0].CurrentCoin);
        // The deposit is at index 2, and its description is the text stored under its type, 4.
        Assert.Equal(BankValues.RootCoint[4], log[2].Description);
        var id = (int)await IdAsync(c);
        Assert.All(log, e => Assert.Equal(id, e.OwnerId));
    }
}

/// <summary>
/// The tests are inherited and run again by xunit. Only the storage given to InitializeAsync
/// changes, so a case that passes in one class and fails in the other points to the database code.
/// </summary>
public sealed class BankServiceTestsOnPostgres : BankServiceTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
