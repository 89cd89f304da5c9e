/*
 * Answers the players' coin requests with the ledger as the single place where Xu moves.
 * RegisterAsync binds the handlers to the hub and then creates the configured gift codes. A
 * handler that moves Xu rereads the account where a check needs it, refuses early with a text, and
 * then calls BookAsync, which runs the movement and an optional callback in one transaction and
 * returns null on success or the refusal text. After a booking the handler reads the account
 * again, because the record held in the session is only a snapshot, and replies from that new row.
 * The static methods at the end work the other way round, turning stored ledger entries into log
 * rows by reason, sign and counterparty.
 */
using System.Data.Common;
using System.Globalization;
using Quorvin.Server.Accounts;
using Quorvin.Server.Hosting;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Bank;

/// <summary>
/// The coin services as session commands: safe box, loans, gifts between players, gift codes, card top-up and the
/// transaction log. Every change of a balance is one booking of the ledger; the checks that depend on rows of
/// this module (use limits, debts) run inside the same transaction, so two requests racing for the same Xu
/// cannot both pass.
/// </summary>
public sealed class BankService
{
    /// <summary>Ledger reasons of this module; the transaction log names its entries by them.</summary>
    public static class Reasons
    {
        /// <summary>
        /// These strings go into the ledger with each booking and Describe matches on them, so
        /// entries booked under a changed value would no longer get their own kind in the log.
        /// </summary>
        public const string Safe = "safe";
        public const string Loan = "loan";
        public const string Repay = "repay";
        public const string Gift = "gift";
        public const string GiftCode = "giftcode";
        public const string Card = "card";
    }

    private readonly SessionHub _hub;
    private readonly IGameStorage _store;
    private readonly ServerOptions _options;
    private readonly AccountService _accounts;
    private readonly AccountCommands _commands;
    private readonly ICardGateway _gateway;
    private readonly Delivery _delivery;

    public BankService(SessionHub hub, IGameStorage store, ServerOptions options, AccountService accounts, AccountCommands commands,
        Delivery delivery)
    {
        _delivery = delivery;
        _hub = hub;
        _store = store;
        _options = options;
        _accounts = accounts;
        _commands = commands;
        // The gateway is chosen once, here; setting another one in the options after construction
        // has no effect on this instance.
        _gateway = options.Bank.Gateway ?? new TestCardGateway(options.Bank.TestCards);
    }

    private BankOptions Settings => _options.Bank;

    /// <summary>
    /// The handlers are bound first, then the configured codes are inserted. Codes that exist
    /// already are skipped, so a restart with the same settings changes nothing; a spec with a
    /// malformed code or a non-positive number throws and ends the start-up loop.
    /// </summary>
    public async Task RegisterAsync(CancellationToken ct = default)
    {
        _hub.Register(Commands.NH_KETSAT_INFO, SafeInfoAsync);
        _hub.Register<string>(Commands.NH_KETSAT_CREATE, SafeCreateAsync, BankTexts.BadRequest);
        // Both directions share one handler, and the flag alone decides which wallet pays, which
        // command number is answered and which checks apply.
        _hub.Register<long>(Commands.NH_KETSAT_GOIXU, (s, amount) => SafeMoveAsync(s, amount, deposit: true), BankTexts.BadRequest);
        _hub.Register<long>(Commands.NH_KETSAT_RUTXU, (s, amount) => SafeMoveAsync(s, amount, deposit: false), BankTexts.BadRequest);
        _hub.Register(Commands.NH_VAYXU_INFO, LoanInfoAsync);
        _hub.Register<long>(Commands.NH_VAYXU, BorrowAsync, BankTexts.BadRequest);
        _hub.Register<long>(Commands.NH_TRAXU, RepayAsync, BankTexts.BadRequest);
        // NH_TANGXU only looks the receiver up, while NH_TANGXU_INFO is the command that moves the
        // Xu; the names suggest the reverse.
        _hub.Register<C2STangXuLookup>(Commands.NH_TANGXU, GiftLookupAsync, BankTexts.BadRequest);
        _hub.Register<C2STangXu>(Commands.NH_TANGXU_INFO, GiftAsync, BankTexts.BadRequest);
        _hub.Register<string>(Commands.GILFCODE, GiftCodeAsync, BankTexts.BadRequest);
        _hub.Register(Commands.PAYMENT_INFO, RatesAsync);
        _hub.Register<C2SCharge>(Commands.PAYMENT, TopUpAsync, BankTexts.BadRequest);
        _hub.Register(Commands.NH_LOG_GIAODICH, LogAsync);
        foreach (var code in Settings.GiftCodes) await CreateGiftCodeAsync(code, ct);
    }

    /// <summary>A refusal raised inside a booking's transaction: the booking is rolled back and the text sent.</summary>
    private sealed class Refused(string text) : Exception(text);

    /// <summary>
    /// Replaces the session's held record with the stored row, or keeps the held one when the store
    /// finds none. The result is a snapshot: another request may change the row right after, which
    /// is why limits and debts are tested again inside the booking.
    /// </summary>
    private async Task<AccountRow> FreshAsync(Session s)
    {
        var a = await _store.GetAccountByIdAsync(s.AccountId, s.Closing) ?? s.Account;
        s.Account = a;
        return a;
    }

    /// <summary>
    /// The score is computed from the player view of the row. A type of NONE closes the safe,
    /// borrowing and gifts, and XuCoTheVay is the loan ceiling BorrowAsync uses.
    /// </summary>
    private static VIPScore Vip(AccountRow a) => VipConst.Score(PlayerView.Own(a));

    /// <summary>
    /// For statements whose row count does not matter; where the count is the verdict, use
    /// ChangeAsync.
    /// </summary>
    private static async Task ExecAsync(DbConnection db, DbTransaction tx, string sql, params (string Name, object? Value)[] ps)
    {
        await using var cmd = Sql.Command(db, tx, sql, ps);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns the number of rows touched, which callers read as the outcome of a guarded
    /// statement: 1 means the condition held or the row was new, 0 means the WHERE clause or the
    /// conflict rule stopped it.
    /// </summary>
    private static async Task<int> ChangeAsync(DbConnection db, DbTransaction tx, string sql, params (string Name, object? Value)[] ps)
    {
        await using var cmd = Sql.Command(db, tx, sql, ps);
        return await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<object?> ScalarAsync(DbConnection db, DbTransaction tx, string sql, params (string Name, object? Value)[] ps)
    {
        await using var cmd = Sql.Command(db, tx, sql, ps);
        var v = await cmd.ExecuteScalarAsync();
        // No row gives null and a NULL column gives DBNull; both are returned as null, so callers
        // test for one value only.
        return v is DBNull ? null : v;
    }

    /// <summary>Books and runs the module's own checks in one transaction; the refusal text, or null when done.</summary>
    private async Task<string?> BookAsync(IReadOnlyList<Movement> moves, string reason,
        Func<DbConnection, DbTransaction, Task>? alongside, CancellationToken ct)
    {
        // A callback refuses by throwing Refused, which leaves the store's transaction and becomes
        // the returned text here. Other exceptions pass on to the caller.
        try
        {
            var r = alongside is null
                ? await _store.BookAsync(moves, reason, ct)
                : await _store.BookAsync(moves, reason, alongside, ct);
            // A result that is not Ok is always reported as too little Xu, so a callback that
            // needs another text has to throw Refused.
            return r.Ok ? null : BankTexts.NotEnough;
        }
        catch (Refused e) { return e.Message; }
    }

    /// <summary>Checks the account password of a money request, throttled like the sign-in.</summary>
    private async Task<string?> CheckPasswordAsync(Session s, string? password)
    {
        // The key is per account, such as "p:42", so the gift lookup and the gift itself draw on
        // the same allowance. An empty or overlong password is refused before anything is counted
        // or hashed.
        var key = "p:" + s.AccountId.ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(password) || password.Length > 128) return BankTexts.WrongPassword;
        // Counted before the check, so parallel guesses share the same few attempts.
        if (!_accounts.Throttle.TryBegin(key)) return BankTexts.TooManyFailures;
        // The stored hash is read anew, so a password changed since the sign-in is the one that
        // counts.
        var a = await FreshAsync(s);
        bool right;
        // A busy hasher gives no verdict on the password, so the attempt is taken back before the
        // exception goes on; otherwise server load would use up the player's tries.
        try { right = await _accounts.Passwords.VerifyAsync(password, a.PasswordHash); }
        catch (HashingBusyException) { _accounts.Throttle.Release(key); throw; }
        if (!right)
        {
            // The attempt was already counted by TryBegin; this ends it as a failure and locks the
            // key once the limit is reached.
            _accounts.Throttle.FailBegun(key);
            return BankTexts.WrongPassword;
        }
        // Clears the account's settled failures, while other checks still running keep their
        // places.
        _accounts.Throttle.Succeed(key);
        return null;
    }

    // ---- safe box ----

    private sealed record SafeRow(int Number, string Md5, string Hash);

    /// <summary>
    /// Null means that the account has no safe; the other safe methods use this as their test for
    /// existence.
    /// </summary>
    private Task<SafeRow?> SafeOfAsync(long accountId, CancellationToken ct) =>
        _store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, "SELECT number, passwd_md5, passwd_hash FROM bank_safes WHERE account_id = @id", [("@id", accountId)]);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            return await r.ReadAsync(ct) ? new SafeRow(r.GetInt32(0), r.GetString(1), r.GetString(2)) : null;
        }, ct);

    /// <summary>
    /// The row holds only the number and password forms; the Xu comes from the safe's own wallet in
    /// the ledger, so it is read separately. Null when there is no safe.
    /// </summary>
    private async Task<S2CRuongData?> SafeDataAsync(long accountId, CancellationToken ct)
    {
        var safe = await SafeOfAsync(accountId, ct);
        if (safe is null) return null;
        return new S2CRuongData
        {
            _id = safe.Number, UserId = (int)accountId, Passwd = safe.Md5,
            Xu = await _store.GetBalanceAsync(Wallets.Safe(accountId), ct),
        };
    }

    private async Task SafeInfoAsync(Session s, SocketMsg msg)
    {
        var a = await FreshAsync(s);
        if (Vip(a).viptype == VIPType.NONE) { s.Send(Commands.NH_KETSAT_INFO, null, false, BankTexts.NoVip); return; }
        // A player without a safe gets an empty body rather than a refusal text, unlike one
        // without VIP.
        s.Send(Commands.NH_KETSAT_INFO, await SafeDataAsync(s.AccountId, s.Closing));
    }

    private async Task SafeCreateAsync(Session s, string? password)
    {
        const int code = Commands.NH_KETSAT_CREATE;
        var a = await FreshAsync(s);
        if (Vip(a).viptype == VIPType.NONE) { s.Send(code, null, false, BankTexts.NoVip); return; }
        // Length must be 6 to 25 with no space: "abc12" is refused, "abc123" passes. The null test
        // comes first because the others read the string.
        if (password is null || password.Length is < 6 or > 25 || password.Contains(' '))
        {
            s.Send(code, null, false, BankTexts.SafePasswordRule);
            return;
        }
        // An existing safe is refused before the two costly hashes below.
        if (await SafeOfAsync(s.AccountId, s.Closing) is not null) { s.Send(code, null, false, BankTexts.SafeExists); return; }
        // The safe must not share the account's password, which can only be found out by verifying
        // the candidate against the account's hash.
        if (await _accounts.Passwords.VerifyAsync(password, a.PasswordHash))
        {
            s.Send(code, null, false, BankTexts.SafeLikeAccount);
            return;
        }
        // Hashing is slow, so it is done before the transaction opens and not while one is held.
        var hash = await _accounts.Passwords.HashAsync(password);
        // Two requests can both pass the existence check above. The conflict rule lets one insert
        // through, and the count of 1 tells this request whether it was the one that made the
        // safe.
        var made = await _store.InTransactionAsync(async (db, tx) =>
            await ChangeAsync(db, tx, """
                INSERT INTO bank_safes (account_id, passwd_md5, passwd_hash, created_at) VALUES (@id, @md5, @hash, @at)
                ON CONFLICT(account_id) DO NOTHING
                """, ("@id", s.AccountId), ("@md5", Utils.Md5Sum(password)), ("@hash", hash),
                ("@at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))) == 1, s.Closing);
        if (made) s.Send(code, null, true, BankTexts.SafeCreated);
        else s.Send(code, null, false, BankTexts.SafeExists);
    }

    private async Task SafeMoveAsync(Session s, long amount, bool deposit)
    {
        var code = deposit ? Commands.NH_KETSAT_GOIXU : Commands.NH_KETSAT_RUTXU;
        // Direction is carried by the wallet pair chosen below, so the amount itself has to be
        // positive.
        if (amount <= 0) { s.Send(code, null, false, BankTexts.AmountPositive); return; }
        var a = await FreshAsync(s);
        if (Vip(a).viptype == VIPType.NONE) { s.Send(code, null, false, BankTexts.NoVip); return; }
        // Withdrawing may top a player up mid-round; only putting Xu away is held back.
        if (deposit && _commands.InRunningRound(s)) { s.Send(code, null, false, BankTexts.InRound); return; }
        // The booking works on wallets and does not look at bank_safes, so the existence of the
        // safe has to be established here.
        if (await SafeOfAsync(s.AccountId, s.Closing) is null) { s.Send(code, null, false, BankTexts.SafeMissing); return; }
        // Depositing 500 moves 500 from the player's wallet to the safe's, and withdrawing swaps
        // the pair; the sum of the two stays the same.
        var (from, to) = deposit
            ? (Wallets.Player(s.AccountId), Wallets.Safe(s.AccountId))
            : (Wallets.Safe(s.AccountId), Wallets.Player(s.AccountId));
        var refusal = await BookAsync([new Movement(from, to, amount)], Reasons.Safe, null, s.Closing);
        // Without a callback, lack of Xu is the only refusal BookAsync can return. On a withdrawal
        // the paying wallet is the safe, hence the different text.
        if (refusal is not null) { s.Send(code, null, false, deposit ? refusal : BankTexts.SafeNotEnough); return; }
        // The balance changed in the booking, so the earlier copy is replaced before the reply is
        // built from it.
        a = await FreshAsync(s);
        s.Send(code, new S2CCatXu { userXu = a.Zen, ketSat = await SafeDataAsync(s.AccountId, s.Closing) });
    }

    // ---- loans ----

    private async Task LoanInfoAsync(Session s, SocketMsg msg)
    {
        var a = await FreshAsync(s);
        s.Send(Commands.NH_VAYXU_INFO, a.Vay);
    }

    private async Task BorrowAsync(Session s, long amount)
    {
        const int code = Commands.NH_VAYXU;
        var a = await FreshAsync(s);
        var vip = Vip(a);
        if (vip.viptype == VIPType.NONE) { s.Send(code, null, false, BankTexts.NoVip); return; }
        if (amount < BankValues.MinLoan) { s.Send(code, null, false, BankTexts.LoanTooSmall); return; }
        // This is a ceiling on the whole debt, not on one loan. With a limit of 1000 and a debt of
        // 700, borrowing 300 gives exactly 1000 and passes, while 301 matches no row.
        long limit = vip.XuCoTheVay;
        var id = s.AccountId;
        var refusal = await BookAsync([new Movement(Wallets.House, Wallets.Player(id), amount)], Reasons.Loan,
            async (db, tx) =>
            {
                // The debt and its limit are checked on the row itself, inside the booking.
                var n = await ChangeAsync(db, tx, "UPDATE accounts SET vay = vay + @a WHERE id = @id AND vay + @a <= @limit",
                    ("@a", amount), ("@id", id), ("@limit", limit));
                // Only the exception rolls the booking back; returning normally would pay out the
                // Xu without recording the debt.
                if (n != 1) throw new Refused(BankTexts.LoanOverLimit);
            }, s.Closing);
        if (refusal is not null) { s.Send(code, null, false, refusal); return; }
        a = await FreshAsync(s);
        s.Send(code, PlayerView.Own(a));
    }

    private async Task RepayAsync(Session s, long amount)
    {
        const int code = Commands.NH_TRAXU;
        if (amount <= 0) { s.Send(code, null, false, BankTexts.AmountPositive); return; }
        // Like a deposit, a repayment takes Xu out of the player's wallet, so it waits for the
        // round to end. VIP is not asked for, so a player who has none can still pay off a debt.
        if (_commands.InRunningRound(s)) { s.Send(code, null, false, BankTexts.InRound); return; }
        var id = s.AccountId;
        var refusal = await BookAsync([new Movement(Wallets.Player(id), Wallets.House, amount)], Reasons.Repay,
            async (db, tx) =>
            {
                // The condition keeps the debt from going below zero: with a debt of 500, paying
                // 500 leaves 0, and paying 501 touches no row and cancels the booking.
                var n = await ChangeAsync(db, tx, "UPDATE accounts SET vay = vay - @a WHERE id = @id AND vay >= @a",
                    ("@a", amount), ("@id", id));
                if (n != 1) throw new Refused(BankTexts.RepayTooMuch);
            }, s.Closing);
        if (refusal is not null) { s.Send(code, null, false, refusal); return; }
        var a = await FreshAsync(s);
        // The reply carries no record: the new one goes first so the panel refills from it.
        s.Send(Commands.PLAYER, PlayerView.Own(a));
        s.Send(code, null, true, BankTexts.Repaid);
    }

    // ---- gifts ----

    private async Task GiftLookupAsync(Session s, C2STangXuLookup? body)
    {
        const int code = Commands.NH_TANGXU;
        if (body is null) { s.Send(code, null, false, BankTexts.BadRequest); return; }
        if (Vip(await FreshAsync(s)).viptype == VIPType.NONE) { s.Send(code, null, false, BankTexts.NoVip); return; }
        // Checked before the receiver is looked up, so a wrong password reveals nothing about
        // whether the ID exists.
        if (await CheckPasswordAsync(s, body.Password) is { } bad) { s.Send(code, null, false, bad); return; }
        var id = body.idTarget.Value;
        // A missing, zero or negative ID skips the store and counts as not found.
        var target = id is > 0 ? await _store.GetAccountByIdAsync(id.Value, s.Closing) : null;
        if (target is not null && target.Id == s.AccountId) { s.Send(code, null, false, BankTexts.GiftSelf); return; }
        // Not found is an ordinary reply with ID 0 and empty names, not a refusal.
        s.Send(code, target is null
            ? new S2CTangXu { _id = 0, DisplayName = "", Username = "" }
            : new S2CTangXu { _id = (int)target.Id, DisplayName = target.DisplayName, Username = target.UserName });
    }

    /// <summary>
    /// The lookup leaves no state behind, so this repeats its checks, password included, and
    /// resolves the receiver itself.
    /// </summary>
    private async Task GiftAsync(Session s, C2STangXu? body)
    {
        const int code = Commands.NH_TANGXU_INFO;
        if (body is null) { s.Send(code, null, false, BankTexts.BadRequest); return; }
        if (body.amount <= 0) { s.Send(code, null, false, BankTexts.AmountPositive); return; }
        if (Vip(await FreshAsync(s)).viptype == VIPType.NONE) { s.Send(code, null, false, BankTexts.NoVip); return; }
        if (_commands.InRunningRound(s)) { s.Send(code, null, false, BankTexts.InRound); return; }
        // The cheaper checks come first, so a request they refuse costs neither a password attempt
        // nor a hash.
        if (await CheckPasswordAsync(s, body.Password) is { } bad) { s.Send(code, null, false, bad); return; }
        var id = body.idTarget.Value;
        var target = id is > 0 ? await _store.GetAccountByIdAsync(id.Value, s.Closing) : null;
        if (target is null) { s.Send(code, null, false, BankTexts.GiftNoReceiver); return; }
        if (target.Id == s.AccountId) { s.Send(code, null, false, BankTexts.GiftSelf); return; }
        // One movement debits the giver and credits the receiver together; the only refusal
        // possible here is too little Xu.
        var refusal = await BookAsync([new Movement(Wallets.Player(s.AccountId), Wallets.Player(target.Id), body.amount)],
            Reasons.Gift, null, s.Closing);
        if (refusal is not null) { s.Send(code, null, false, refusal); return; }
        var a = await FreshAsync(s);
        s.Send(code, a.Zen);
        // The receiver hears of it on whatever node his session is.
        await _delivery.PushOwnRecordAsync(target.Id, s.Closing);
    }

    // ---- gift codes ----

    /// <summary>Codes are 1 to 32 letters, digits, '-' or '_'; compared ignoring case.</summary>
    public static bool ValidCode(string? code) =>
        !string.IsNullOrEmpty(code) && code.Length <= 32 && code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Creating and redeeming must both use this form: "abc-1" and "ABC-1" share the key "ABC-1".
    /// The spelling given at creation is kept in its own column.
    /// </summary>
    private static string CodeKey(string code) => code.ToUpperInvariant();

    /// <summary>Creates a gift code; false when it exists already (its amount and uses are then left as they are).</summary>
    public Task<bool> CreateGiftCodeAsync(GiftCodeSpec spec, CancellationToken ct = default)
    {
        // Bad input throws, so that false is left to mean only that the code exists already.
        if (!ValidCode(spec.Code) || spec.Amount <= 0 || spec.Uses <= 0) throw new ArgumentException("invalid gift code " + spec.Code);
        return _store.InTransactionAsync(async (db, tx) =>
            await ChangeAsync(db, tx, """
                INSERT INTO bank_gift_codes (code_key, code, amount, uses, used) VALUES (@k, @c, @a, @u, 0)
                ON CONFLICT(code_key) DO NOTHING
                """, ("@k", CodeKey(spec.Code)), ("@c", spec.Code), ("@a", spec.Amount), ("@u", spec.Uses)) == 1, ct);
    }

    private async Task GiftCodeAsync(Session s, string? text)
    {
        const int code = Commands.GILFCODE;
        // Trimmed first, because ValidCode rejects spaces and a pasted code may carry them at its
        // ends.
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) { s.Send(code, null, false, BankTexts.GiftCodeEmpty); return; }
        if (!ValidCode(text)) { s.Send(code, null, false, BankTexts.GiftCodeUnknown); return; }
        var key = CodeKey(text);
        // The movement needs its amount before the booking starts, so it is read in a transaction
        // of its own; the remaining uses are checked later, inside the booking.
        var amount = await _store.InTransactionAsync(async (db, tx) =>
            await ScalarAsync(db, tx, "SELECT amount FROM bank_gift_codes WHERE code_key = @k", ("@k", key)), s.Closing);
        if (amount is null) { s.Send(code, null, false, BankTexts.GiftCodeUnknown); return; }
        var xu = Convert.ToInt64(amount, CultureInfo.InvariantCulture);
        var id = s.AccountId;
        var refusal = await BookAsync([new Movement(Wallets.House, Wallets.Player(id), xu)], Reasons.GiftCode, async (db, tx) =>
        {
            // The use is recorded per code and account, and a conflict means this account has
            // redeemed the code before.
            var fresh = await ChangeAsync(db, tx, "INSERT INTO bank_gift_code_uses (code_key, account_id, at) VALUES (@k, @id, @at) ON CONFLICT DO NOTHING",
                ("@k", key), ("@id", id), ("@at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
            if (fresh != 1) throw new Refused(BankTexts.GiftCodeUsed);
            var n = await ChangeAsync(db, tx, "UPDATE bank_gift_codes SET used = used + 1 WHERE code_key = @k AND used < uses", ("@k", key));
            // With uses at 2, the counter goes 0 to 1 to 2 and a third redemption matches no row.
            // The rollback also removes the use row inserted above, so the player is not marked as
            // having used the code.
            if (n != 1) throw new Refused(BankTexts.GiftCodeSpent);
        }, s.Closing);
        if (refusal is not null) { s.Send(code, null, false, refusal); return; }
        var a = await FreshAsync(s);
        s.Send(code, PlayerView.Own(a), true, BankTexts.GiftCodeDone(xu));
        // The gift-code screen only redraws the headers; the held record is replaced by this push.
        s.Send(Commands.PLAYER, PlayerView.Own(a));
    }

    // ---- card top-up ----

    private Task RatesAsync(Session s, SocketMsg msg)
    {
        s.Send(Commands.PAYMENT_INFO, new S2CCharge { list_card_pay = Settings.Rates });
        return Task.CompletedTask;
    }

    /// <summary>The Xu a card of this carrier and value buys, or null when there is no rate for it.</summary>
    public long? XuFor(string? type, int value)
    {
        // The value's position in CardValues is also the index into the carrier's rates, so the
        // two lists must keep the same order.
        var i = BankValues.CardValues.ToList().IndexOf(value);
        var rates = Settings.Rates.FirstOrDefault(r => r.cardType == type)?.Amount;
        // Covers a value that is not listed (index -1), an unknown carrier and a rate list shorter
        // than the values.
        if (i < 0 || rates is null || i >= rates.Count) return null;
        // Rates are stored in hundreds: a rate of 100 gives 10,000 Xu and 5000 gives 500,000. The
        // long factor makes the multiplication 64-bit.
        return rates[i] * 100L;
    }

    private async Task TopUpAsync(Session s, C2SCharge? card)
    {
        const int code = Commands.PAYMENT;
        if (card is null) { s.Send(code, null, false, BankTexts.BadRequest); return; }
        if (card.Type is null || !BankValues.CardTypes.Contains(card.Type)) { s.Send(code, null, false, BankTexts.CardType); return; }
        var xu = XuFor(card.Type, card.Amount);
        if (xu is null) { s.Send(code, null, false, BankTexts.CardValue); return; }
        // Written back to the card, so the length tests, the gateway and the spent-card key all
        // see the trimmed text.
        card.Pin = card.Pin?.Trim();
        card.Serial = card.Serial?.Trim();
        if (string.IsNullOrEmpty(card.Pin) || string.IsNullOrEmpty(card.Serial) || card.Pin.Length > 32 || card.Serial.Length > 32)
        {
            s.Send(code, null, false, BankTexts.CardEmpty);
            return;
        }
        // The gateway is asked before the booking, so no transaction stays open while it answers.
        var value = await _gateway.CheckAsync(card, s.Closing);
        // The Xu was priced from the value the player stated, so the gateway has to confirm
        // exactly that value.
        if (value != card.Amount) { s.Send(code, null, false, BankTexts.CardRefused); return; }
        var id = s.AccountId;
        // One point per 10,000 of card value, rounded down: a card of 50,000 gives 5 points and
        // one below 10,000 gives none.
        var points = card.Amount / 10_000;
        // At least 1, because the SQL below divides by it.
        var per = Math.Max(1, Settings.PointsPerVipLevel);
        var refusal = await BookAsync([new Movement(Wallets.House, Wallets.Player(id), xu.Value)], Reasons.Card, async (db, tx) =>
        {
            // A card is spent once, whoever tries it.
            var n = await ChangeAsync(db, tx, "INSERT INTO bank_cards (card_key, account_id, amount, at) VALUES (@k, @id, @v, @at) ON CONFLICT DO NOTHING",
                ("@k", card.Type + ":" + card.Serial), ("@id", id), ("@v", card.Amount), ("@at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
            // The key is carrier and serial without the PIN, so the same serial conflicts even
            // with another PIN or from another account.
            if (n != 1) throw new Refused(BankTexts.CardRefused);
            // Assignments in one UPDATE see the old column values, so the CASE adds the points
            // again. From 18 points, 5 more at 10 per level make 23 and so level 2; an account
            // already at level 4 stays there, since the level never drops here.
            await ExecAsync(db, tx, """
                UPDATE accounts SET vip_point = vip_point + @p, first_charge = 1,
                    vip_level = CASE WHEN vip_level > (vip_point + @p) / @per THEN vip_level ELSE (vip_point + @p) / @per END
                    WHERE id = @id
                """, ("@p", points), ("@per", per), ("@id", id));
        }, s.Closing);
        if (refusal is not null) { s.Send(code, null, false, refusal); return; }
        var a = await FreshAsync(s);
        // The success reply has no body, so the new record is sent ahead of it, as after a
        // repayment.
        s.Send(Commands.PLAYER, PlayerView.Own(a));
        s.Send(code, null, true, BankTexts.CardDone(xu.Value));
    }

    // ---- transaction log ----

    private async Task LogAsync(Session s, SocketMsg msg)
    {
        // The configured size is held between 1 and 1000, so 0 still reads one entry. It counts
        // ledger entries before grouping, so the player may see fewer rows.
        var entries = await _store.GetLedgerAsync(Wallets.Player(s.AccountId), 0, Math.Clamp(Settings.LogSize, 1, 1000), s.Closing);
        s.Send(Commands.NH_LOG_GIAODICH, ToLogs(s.AccountId, entries));
    }

    /// <summary>
    /// The log rows of the player's ledger: the movements one booking made for one cause (a deal settled against
    /// every other player, say) are one row with their sum and the balance after the last of them.
    /// </summary>
    public static List<LogChangeCoin> ToLogs(long ownerId, IEnumerable<LedgerEntry> entries) =>
        entries.GroupBy(e => (e.TxnId, Describe(e).Kind))
            .Select(g =>
            {
                // Entries of -30 (ID 51) and +50 (ID 52), booked together and of the same kind,
                // become one row of +20 with the ID, counterparty and balance of entry 52.
                var last = g.MaxBy(e => e.Id)!;
                // Grouping by kind keeps outgoing and incoming gifts, safe and pot entries apart,
                // so describing the sum gives the kind of the group.
                return ToLog(ownerId, last with { Amount = g.Sum(e => e.Amount) });
            })
            .ToList();

    /// <summary>One ledger row of the player's wallet as a log entry with its kind and a text for the player.</summary>
    public static LogChangeCoin ToLog(long ownerId, LedgerEntry e)
    {
        // The amount keeps its sign. ReceiverId is the other player in either direction, so for a
        // gift received it holds the sender: "p:42" becomes "42", and other wallets give an empty
        // text. SpecifyKind only labels the time as UTC and does not shift it.
        var (kind, text) = Describe(e);
        return new LogChangeCoin
        {
            OwnerId = (int)ownerId, Coin = e.Amount, Description = text, Type = kind,
            ReceiverId = e.Counterparty.StartsWith("p:", StringComparison.Ordinal) ? e.Counterparty[2..] : "",
            CurrentCoin = e.BalanceAfter, UpdatedOn = DateTime.SpecifyKind(e.At, DateTimeKind.Utc),
            Id = e.Id.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// The kind doubles as the index into RootCoint, so that list needs entries up to 12 in this
    /// order. The reason decides first, then the counterparty's prefix, and what is left is kind
    /// 10.
    /// </summary>
    public static (int Kind, string Text) Describe(LedgerEntry e)
    {
        var names = BankValues.RootCoint;
        var cp = e.Counterparty;
        var other = cp.StartsWith("p:", StringComparison.Ordinal) ? cp[2..] : null;
        switch (e.Reason)
        {
            case "free coins": return (0, names[0]);
            case "signup": return (0, "Xu tặng tài khoản mới");
            // Both sides of a gift carry the same reason, so the sign tells them apart: -500 is
            // the giver's entry (kind 2), +500 the receiver's (kind 1). The guarded case has to
            // stand before the plain one.
            case Reasons.Gift when e.Amount < 0: return (2, names[2] + " cho ID " + other);
            case Reasons.Gift: return (1, names[1] + " (ID " + other + ")");
            // Seen from the player's wallet, a negative amount went into the safe (kind 4) and a
            // positive one came out of it (kind 3).
            case Reasons.Safe: return e.Amount < 0 ? (4, names[4]) : (3, names[3]);
            case Reasons.Loan: return (5, names[5]);
            case Reasons.Repay: return (6, names[6]);
            case Reasons.Card: return (7, names[7]);
            case Reasons.GiftCode: return (11, names[11]);
            case Mail.MailService.RewardReason: return (12, names[12]);
        }
        // Reached only when no reason matched; a payment into a pot is kind 8 and a payment from
        // one kind 9.
        if (cp.StartsWith("pot:", StringComparison.Ordinal)) return e.Amount < 0 ? (8, names[8]) : (9, names[9]);
        return (10, names[10]);
    }
}
