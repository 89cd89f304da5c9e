/*
 * Feeds hand-written ledgers of player 7 to BankService.ToLogs and compares the resulting rows
 * with expected ones. Deal and rake bookings under one transaction id must merge into a single
 * row, while a pot booking under that id stays apart. Ledgers are plain arrays, so no store is
 * involved.
 */
using Quorvin.Server.Bank;
using Quorvin.Server.Mail;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Tests.Bank;

/// <summary>How the player's ledger becomes the rows of his transaction log.</summary>
public sealed class TransactionLogRowsTests
{
    private static readonly DateTime At = new(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The wallet "p:7" has to match the player id 7 that the test passes to ToLogs.
    /// </summary>
    private static LedgerEntry E(long id, string txn, string counterparty, long amount, long after, string? reason, int minutes = 0) =>
        new(id, txn, At.AddMinutes(minutes), "p:7", counterparty, amount, after, reason);

    /// <summary>
    /// In the first case 20,000 - 5,000 + 10,000 - 500 gives 24,500, and the balance is the last
    /// booking's 1,024,500. The third ledger runs newest first, and its rows must keep that order.
    /// </summary>
    public static TheoryData<string, LedgerEntry[], (int Kind, string Text, long Coin, long After)[]> Ledgers => new()
    {
        {
            "a deal against three players and the rake is one row",
            [
                E(10, "t1", "p:8", 20_000, 1_020_000, "deal"),
                E(11, "t1", "p:9", -5_000, 1_015_000, "deal"),
                E(12, "t1", "p:10", 10_000, 1_025_000, "deal"),
                E(13, "t1", "house", -500, 1_024_500, "rake"),
            ],
            [(10, "Chơi Game", 24_500, 1_024_500)]
        },
        {
            "the pot taken in the same deal keeps its own row",
            [
                E(20, "t2", "p:8", -10_000, 990_000, "deal"),
                E(21, "t2", "pot:3", 40_000, 1_030_000, "pot"),
            ],
            [(10, "Chơi Game", -10_000, 990_000), (9, "Chia Gà", 40_000, 1_030_000)]
        },
        {
            "two deals stay two rows and a mail reward is named as one",
            [
                E(32, "t5", "house", 50_000, 1_060_000, MailService.RewardReason, 9),
                E(31, "t4", "p:8", 5_000, 1_010_000, "deal", 5),
                E(30, "t3", "p:8", 5_000, 1_005_000, "deal"),
            ],
            [(12, "Mail", 50_000, 1_060_000), (10, "Chơi Game", 5_000, 1_010_000), (10, "Chơi Game", 5_000, 1_005_000)]
        },
    };

    [Theory]
    [MemberData(nameof(Ledgers))]
    public void Rows_follow_the_bookings(string why, LedgerEntry[] ledger, (int Kind, string Text, long Coin, long After)[] expected)
    {
        var rows = BankService.ToLogs(7, ledger);
        // Tuples compare by value, so this checks row count, order and all four fields; a failure
        // shows the case's description.
        Assert.True(expected.SequenceEqual(rows.Select(r => (r.Type, r.Description!, r.Coin, r.CurrentCoin))), why);
        // Assert.All passes on an empty list, so the comparison above must come first to prove the
        // rows exist.
        Assert.All(rows, r => Assert.Equal(7, r.OwnerId));
    }
}
