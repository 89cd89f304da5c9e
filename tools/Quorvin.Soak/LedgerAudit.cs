/*
 * Runs a series of queries, each written to select only the rows that break one rule, so an empty
 * result is a pass. Check opens one connection, and its local function Expect turns returned rows
 * into readable lines in a shared list. The rules overlap on purpose of coverage: stored balances
 * and counters are compared with the rows behind them, and totals are compared across tables. An
 * empty list means that no query found a fault.
 */
using Microsoft.Data.Sqlite;

namespace Quorvin.Soak;

/// <summary>
/// Reads the server's SQLite file directly and checks the money: the wallets sum to zero, none but the house is
/// negative, every wallet equals the sum of its ledger rows, every transaction is zero-sum, and no limit was
/// exceeded (free-coin claims per day, gift-code uses, cards spent once, debts equal to their loans).
/// </summary>
public static class LedgerAudit
{
    /// <summary>
    /// A broken rule is returned as text, but a missing database or table throws. The claim limit
    /// must be the one the server ran with, or the two free-coin rules judge by the wrong number.
    /// </summary>
    public static List<string> Check(string dataDir, int freeClaimsPerDay, bool potsMustBeEmpty)
    {
        var faults = new List<string>();
        // Read-only mode keeps the audit from changing the data or creating an empty database when
        // the path is wrong. With pooling off, disposing the connection really closes it and
        // releases its handle.
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "quorvin.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        // Each rule adds at most six lines: 8 bad rows give five with their column values and one
        // that says there are more.
        void Expect(string what, string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            using var r = cmd.ExecuteReader();
            var shown = 0;
            while (r.Read())
            {
                if (shown++ < 5)
                    faults.Add(what + ": " + string.Join(", ", Enumerable.Range(0, r.FieldCount).Select(i => r.GetName(i) + "=" + r.GetValue(i))));
                else { faults.Add(what + ": more rows"); break; }
            }
        }
        // With no wallets the sum is NULL, which does not satisfy the comparison, so an empty
        // table passes.
        Expect("wallets do not sum to zero", "SELECT SUM(balance) AS total FROM wallets HAVING SUM(balance) <> 0");
        Expect("negative wallet", "SELECT id, balance FROM wallets WHERE balance < 0 AND id <> 'house'");
        // The left join keeps wallets without ledger rows and counts them as 0, so a balance of 50
        // with no history is reported.
        Expect("wallet differs from its ledger rows", """
            SELECT w.id, w.balance, COALESCE(l.total, 0) AS ledger FROM wallets w
            LEFT JOIN (SELECT wallet, SUM(amount) AS total FROM ledger GROUP BY wallet) l ON l.wallet = w.id
            WHERE w.balance <> COALESCE(l.total, 0)
            """);
        // The rule above starts from the wallets and cannot see ledger rows whose wallet is
        // missing, so this one looks from the other side.
        Expect("ledger rows without a wallet", "SELECT wallet FROM ledger WHERE wallet NOT IN (SELECT id FROM wallets) GROUP BY wallet");
        Expect("transaction not zero-sum", "SELECT txn, SUM(amount) AS total FROM ledger GROUP BY txn HAVING SUM(amount) <> 0");
        // The day is the first ten characters of the stored time, so this relies on text that
        // starts with the date. Only positive amounts count, which leaves out the paying side of
        // each claim. With a limit of 3, a fourth credit on one day is reported.
        Expect("free coins claimed too often in a day", $"""
            SELECT wallet, SUBSTR(at, 1, 10) AS day, COUNT(*) AS claims FROM ledger
            WHERE reason = 'free coins' AND amount > 0 GROUP BY wallet, SUBSTR(at, 1, 10) HAVING COUNT(*) > {freeClaimsPerDay}
            """);
        Expect("claims counter out of range", $"SELECT id, free_count FROM accounts WHERE free_count < 0 OR free_count > {freeClaimsPerDay}");
        Expect("gift code used beyond its uses", "SELECT code, used, uses FROM bank_gift_codes WHERE used > uses");
        // The counter on the code must match the recorded uses in both directions.
        Expect("gift code uses differ from its credits", """
            SELECT g.code_key, g.used, (SELECT COUNT(*) FROM bank_gift_code_uses u WHERE u.code_key = g.code_key) AS rows
            FROM bank_gift_codes g WHERE g.used <> (SELECT COUNT(*) FROM bank_gift_code_uses u WHERE u.code_key = g.code_key)
            """);
        // Only credits to wallets starting with "p:" count. The totals are compared for
        // inequality, so too few credits are reported as well as too many.
        Expect("more gift-code credits than uses", """
            SELECT (SELECT COUNT(*) FROM ledger WHERE reason = 'giftcode' AND amount > 0 AND wallet LIKE 'p:%') AS credits,
                   (SELECT COUNT(*) FROM bank_gift_code_uses) AS uses
            WHERE (SELECT COUNT(*) FROM ledger WHERE reason = 'giftcode' AND amount > 0 AND wallet LIKE 'p:%')
                  <> (SELECT COUNT(*) FROM bank_gift_code_uses)
            """);
        // Each card row should have one credit, so a card credited twice leaves the credits one
        // above the cards.
        Expect("a card credited more than once", """
            SELECT (SELECT COUNT(*) FROM ledger WHERE reason = 'card' AND amount > 0 AND wallet LIKE 'p:%') AS credits,
                   (SELECT COUNT(*) FROM bank_cards) AS cards
            WHERE (SELECT COUNT(*) FROM ledger WHERE reason = 'card' AND amount > 0 AND wallet LIKE 'p:%') <> (SELECT COUNT(*) FROM bank_cards)
            """);
        // Repayments must be booked as negative amounts: a loan of 500 and a repayment of -200
        // give a debt of 300. The reason filter belongs in the join, since in a WHERE clause it
        // would drop accounts that never borrowed, and those must have a debt of 0.
        Expect("debt differs from loans minus repayments", """
            SELECT a.id, a.vay, COALESCE(SUM(CASE WHEN l.reason = 'loan' THEN l.amount WHEN l.reason = 'repay' THEN l.amount END), 0) AS booked
            FROM accounts a LEFT JOIN ledger l ON l.wallet = 'p:' || a.id AND l.reason IN ('loan', 'repay')
            GROUP BY a.id, a.vay
            HAVING a.vay < 0 OR a.vay <> COALESCE(SUM(CASE WHEN l.reason = 'loan' THEN l.amount WHEN l.reason = 'repay' THEN l.amount END), 0)
            """);
        // Shares may add up to less than the pot but not more. A pot without a wallet counts as 0,
        // so any positive share in it is reported.
        Expect("pot shares above the pot", """
            SELECT s.pot, SUM(s.amount) AS shares, COALESCE(w.balance, 0) AS balance FROM pot_shares s
            LEFT JOIN wallets w ON w.id = s.pot GROUP BY s.pot, w.balance HAVING SUM(s.amount) > COALESCE(w.balance, 0)
            """);
        // Accounts without a key are left out first, because GROUP BY would put all the NULLs in
        // one group and report them as a clash.
        Expect("two accounts show one chosen name", """
            SELECT display_key, COUNT(*) AS holders FROM accounts WHERE display_key IS NOT NULL GROUP BY display_key HAVING COUNT(*) > 1
            """);
        // Pots may hold money at other times, so the caller decides when this rule applies.
        if (potsMustBeEmpty) Expect("pot left open after a restart", "SELECT id, balance FROM wallets WHERE id LIKE 'pot:%' AND balance <> 0");
        return faults;
    }
}
