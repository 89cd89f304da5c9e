namespace Quorvin.Server.Storage;

/// <summary>
/// A holder of Xu in the ledger. Every balance lives in exactly one wallet; the house wallet is the only one that
/// may go below zero (it is where coins enter and leave the game), so the sum of all wallets stays constant.
/// </summary>
public static class Wallets
{
    public const string House = "house";
    public static string Player(long accountId) => "p:" + accountId;
    public static string Pot(string roomId) => "pot:" + roomId;
    public static string Safe(long accountId) => "safe:" + accountId;
    public const string LoanBook = "loans";

    public static bool IsPot(string wallet) => wallet.StartsWith("pot:", StringComparison.Ordinal);
    public static bool IsPlayer(string wallet) => wallet.StartsWith("p:", StringComparison.Ordinal);
}

/// <summary>A chicken pot holding Xu, with what each payer has in it (wallet → Xu).</summary>
public sealed record OpenPot(string Wallet, long Balance, IReadOnlyDictionary<string, long> Shares);

/// <summary>One movement of Xu between two wallets; <see cref="Amount"/> is positive.</summary>
public sealed record Movement(string From, string To, long Amount, string? Reason = null);

/// <summary>Outcome of a booking: either every movement was written, or none was.</summary>
public sealed record BookResult(bool Ok, string? FailedWallet = null, string? Error = null)
{
    public static readonly BookResult Success = new(true);
}

/// <summary>A row of the ledger: one side of one movement.</summary>
public sealed record LedgerEntry(long Id, string TxnId, DateTime At, string Wallet, string Counterparty, long Amount,
    long BalanceAfter, string? Reason);

/// <summary>The stored account. Balance is not here: it lives in the player's wallet.</summary>
public sealed class AccountRow
{
    public long Id { get; set; }
    public string UserName { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string? Mobile { get; set; }
    public string? DisplayName { get; set; }
    public string? Avatar { get; set; }
    public string? Email { get; set; }
    public string? Birthday { get; set; }
    public int Sex { get; set; }
    public int Lv { get; set; } = 1;
    public long Exp { get; set; }
    public int VipLevel { get; set; }
    public int VipPoint { get; set; }
    public long Gold { get; set; }
    public long Vay { get; set; }
    public bool FirstCharge { get; set; }
    public bool IsBot { get; set; }
    public bool IsBaned { get; set; }
    public bool IsMod { get; set; }
    public bool AllowInvitePlay { get; set; } = true;
    public int FreeChargingCount { get; set; }
    /// <summary>The day (UTC, yyyy-MM-dd) the free-coin claims were last refilled.</summary>
    public string? FreeDay { get; set; }
    public string? Source { get; set; }
    public string? LastIp { get; set; }
    /// <summary>The balance of the player's wallet, filled when the row is read.</summary>
    public long Zen { get; set; }

    /// <summary>The fields as the store last read or wrote them; null for a row made by hand.</summary>
    internal AccountRow? AsRead { get; private set; }

    /// <summary>Notes the present fields as the stored ones; returns the row.</summary>
    internal AccountRow Read()
    {
        AsRead = null;
        AsRead = (AccountRow)MemberwiseClone();
        return this;
    }
}

/// <summary>
/// Everything the server keeps. Implementations write each call in one database transaction; money changes only
/// through <see cref="BookAsync"/> (and account creation, which books the starting coins the same way).
/// </summary>
public interface IGameStorage : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema.</summary>
    Task InitAsync(CancellationToken ct = default);

    /// <summary>Creates the account and books its starting coins from the house; null when the name is taken.</summary>
    Task<AccountRow?> CreateAccountAsync(AccountRow account, long startingCoins, CancellationToken ct = default);

    Task<AccountRow?> GetAccountByNameAsync(string userName, CancellationToken ct = default);
    Task<AccountRow?> GetAccountByIdAsync(long id, CancellationToken ct = default);

    /// <summary>Several accounts in one read (ids without an account are left out).</summary>
    Task<IReadOnlyList<AccountRow>> GetAccountsByIdsAsync(IReadOnlyList<long> ids, CancellationToken ct = default);

    /// <summary>
    /// Writes the profile fields (not name, password hash, debt or balance) that were changed on the row since it was
    /// read; the others stay as the store has them now, so a save from an old row never puts back an old value.
    /// Operator and test tool: a request path writes its own columns (the methods below).
    /// </summary>
    Task UpdateAccountAsync(AccountRow account, CancellationToken ct = default);

    /// <summary>A sign-in: the address, and the daily free-coin claims refilled when the day changed (never lowered).</summary>
    Task RecordSignInAsync(long id, string? lastIp, string today, int dailyClaims, CancellationToken ct = default);

    /// <summary>Flips whether the player takes table invitations; the new value, or null when there is no such account.</summary>
    Task<bool?> ToggleAllowInviteAsync(long id, CancellationToken ct = default);

    /// <summary>Sets the chosen display name, birthday and sex; false when another account holds the name (ignoring case).</summary>
    Task<bool> SetCharacterAsync(long id, string displayName, string? birthday, int sex, CancellationToken ct = default);
    Task UpdatePasswordAsync(long id, string passwordHash, CancellationToken ct = default);

    /// <summary>
    /// True when some account other than <paramref name="exceptId"/> already shows this name: as its chosen name, or
    /// as its user name while it has not chosen one.
    /// </summary>
    Task<bool> DisplayNameTakenAsync(string displayName, long exceptId, CancellationToken ct = default);

    /// <summary>
    /// Uses one free-coin claim (refilling the daily claims first when the day changed) and books the coins from
    /// the house, in one transaction. Returns the updated account, or null when no claim is left.
    /// </summary>
    Task<AccountRow?> ClaimFreeCoinsAsync(long id, long amount, int dailyClaims, string today, CancellationToken ct = default);

    /// <summary>Books all movements in one transaction, or none when any wallet other than the house would go negative.</summary>
    Task<BookResult> BookAsync(IReadOnlyList<Movement> movements, string reason, CancellationToken ct = default);

    /// <summary>
    /// Books the movements and runs <paramref name="alongside"/> (writes to other modules' tables) in the same
    /// transaction: when the booking is refused or <paramref name="alongside"/> throws, nothing is written.
    /// </summary>
    Task<BookResult> BookAsync(IReadOnlyList<Movement> movements, string reason,
        Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, Task> alongside, CancellationToken ct = default);

    Task<long> GetBalanceAsync(string wallet, CancellationToken ct = default);

    /// <summary>The balances of several wallets in one read (0 for a wallet that was never booked).</summary>
    Task<IReadOnlyDictionary<string, long>> GetBalancesAsync(IReadOnlyList<string> wallets, CancellationToken ct = default);

    /// <summary>The sum of every wallet, the house included: constant by construction (zero).</summary>
    Task<long> GetLedgerTotalAsync(CancellationToken ct = default);

    Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string wallet, int skip, int take, CancellationToken ct = default);

    /// <summary>Runs other modules' reads (their own tables) without a transaction: one query needs none.</summary>
    Task<T> QueryAsync<T>(Func<System.Data.Common.DbConnection, Task<T>> read, CancellationToken ct = default);

    /// <summary>Runs other modules' work (their own tables) in one transaction on the store's connection.</summary>
    Task<T> InTransactionAsync<T>(Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, Task<T>> work, CancellationToken ct = default);

    /// <summary>Accounts flagged as bots, for reuse by the tables.</summary>
    Task<IReadOnlyList<AccountRow>> GetBotAccountsAsync(CancellationToken ct = default);

    // ---- session tokens (only their hash is stored) ----

    /// <summary>Stores a token's hash; with <paramref name="replaceOthers"/> the account's other tokens go first.</summary>
    Task SaveTokenAsync(string tokenHash, long accountId, DateTimeOffset expires, bool replaceOthers, CancellationToken ct = default);

    /// <summary>The account of an unexpired token hash, or null.</summary>
    Task<long?> FindTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Deletes one token; the account it belonged to, or null when it was unknown.</summary>
    Task<long?> DeleteTokenAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Deletes every token of the account.</summary>
    Task DeleteTokensAsync(long accountId, CancellationToken ct = default);

    // ---- tables and pots ----

    /// <summary>The next table id: never one handed out before, across restarts.</summary>
    Task<long> NextTableIdAsync(CancellationToken ct = default);

    /// <summary>
    /// Pot wallets holding Xu, with their payers' shares. Shares are kept by <see cref="BookAsync(IReadOnlyList{Movement}, string, CancellationToken)"/>
    /// itself: a movement from a player into a pot adds to his share, one from the pot back to a player takes from
    /// his share, and a pot that ends at zero forgets its shares.
    /// </summary>
    Task<IReadOnlyList<OpenPot>> GetOpenPotsAsync(CancellationToken ct = default);
}
