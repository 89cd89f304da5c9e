using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Hosting;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Accounts;

/// <summary>What an account call answers: the reply envelope's outcome, text and data.</summary>
public sealed record AccountReply(bool Success, string? Message, object? Data = null)
{
    public static AccountReply Fail(string message) => new(false, message);
}

/// <summary>
/// Sign-up, sign-in and password recovery. Passwords are hashed with PBKDF2 before they reach the store; a sign-in
/// issues a fresh token and revokes the account's older one (its live session is told by <see cref="SignedIn"/>).
/// </summary>
public sealed class AccountService
{
    private sealed class Recovery
    {
        public required string Code { get; init; }
        public required DateTimeOffset Expires { get; init; }
        public bool CodeConfirmed { get; set; }
        public int CodeAttempts;
    }

    private readonly IGameStorage _store;
    private readonly ServerOptions _options;
    private readonly IRecoverySender _sender;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<long, Recovery> _recoveries = new();

    public TokenService Tokens { get; }
    public SignInThrottle Throttle { get; }
    /// <summary>Sign-ups per address, counted whether or not they succeed.</summary>
    public SignInThrottle SignUps { get; }
    /// <summary>Every password hash and check of the server runs here, on threads of its own.</summary>
    public Passwords Passwords { get; }

    /// <summary>Raised after a successful sign-in, with the account id: older sessions of it must end.</summary>
    public event Action<long>? SignedIn;

    /// <summary>
    /// Raised when tokens of an account were revoked (sign-out, password change): its sessions must end, all of
    /// them when the token hash is null, else the one opened with that token.
    /// </summary>
    public event Action<long, string?>? TokensRevoked;

    /// <summary>Raised for every refused sign-in with its reason: "credentials", "locked" or "banned".</summary>
    public event Action<string>? SignInRefused;

    public AccountService(IGameStorage store, ServerOptions options, IRecoverySender sender, HashingPool hashing,
        ILogger<AccountService> log)
    {
        _store = store;
        _options = options;
        _sender = sender;
        _log = log;
        Passwords = new Passwords(hashing, options.PasswordIterations);
        Tokens = new TokenService(store, options.Time, options.TokenLifetime);
        Throttle = new SignInThrottle(options.Time, options.SignInFailureLimit, options.SignInFailureWindow, options.SignInLockout);
        SignUps = new SignInThrottle(options.Time, options.SignUpsPerAddress, options.SignUpWindow, options.SignUpWindow);
    }

    public async Task<AccountReply> SignUpAsync(string? userName, string? mobile, string? password, string? source,
        string? address, CancellationToken ct)
    {
        mobile = mobile is null ? null : PhoneDigits(mobile);
        if (AccountRules.CheckSignUp(userName, mobile, password) is { } refusal) return AccountReply.Fail(refusal);
        // Every new account brings starting coins: one address opens only so many of them in a while.
        if (!SignUps.TryBegin("a:" + (address ?? ""))) return AccountReply.Fail(AccountTexts.TooManySignUps);
        // A taken name is refused before the costly hash.
        if (await _store.GetAccountByNameAsync(userName!, ct) is not null) return AccountReply.Fail(Nofication.MB_DK_6);
        var row = new AccountRow
        {
            UserName = userName!,
            PasswordHash = await Passwords.HashAsync(password!),
            Mobile = mobile,
            DisplayName = userName,
            Lv = 1,
            AllowInvitePlay = true,
            FreeChargingCount = _options.FreeCoinClaimsPerDay,
            FreeDay = Today(),
            Source = string.IsNullOrEmpty(source) ? "mb" : Truncate(source, 16),
        };
        var created = await _store.CreateAccountAsync(row, _options.StartingCoins, ct);
        if (created is null) return AccountReply.Fail(Nofication.MB_DK_6);
        _log.LogInformation("Account {User} created", created.UserName);
        return new AccountReply(true, AccountTexts.SignUpOk, created.UserName);
    }

    public async Task<AccountReply> SignInAsync(string? userName, string? password, string? address, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(password) || userName.Length > 64 || password.Length > 128)
            return AccountReply.Fail(AccountTexts.WrongCredentials);
        var nameKey = "u:" + userName.ToLowerInvariant();
        var addressKey = "a:" + (address ?? "");
        // The account's attempt is counted before the slow check: parallel guesses use up the same allowance. An
        // address counts failures only (many players may share one); the hashing queue bounds its parallel guesses.
        if (Throttle.IsLocked(addressKey) || !Throttle.TryBegin(nameKey))
        {
            SignInRefused?.Invoke("locked");
            return AccountReply.Fail(AccountTexts.TooManyFailures);
        }
        var account = await _store.GetAccountByNameAsync(userName, ct);
        bool right;
        try
        {
            right = account is null || account.IsBot
                ? await Passwords.VerifyNobodyAsync(password)
                : await Passwords.VerifyAsync(password, account.PasswordHash);
        }
        catch (HashingBusyException)
        {
            // Not checked, so not a failure either.
            Throttle.Release(nameKey);
            throw;
        }
        if (!right)
        {
            Throttle.FailBegun(nameKey);
            Throttle.Fail(addressKey);
            SignInRefused?.Invoke("credentials");
            return AccountReply.Fail(AccountTexts.WrongCredentials);
        }
        Throttle.Succeed(nameKey);
        if (account!.IsBaned)
        {
            SignInRefused?.Invoke("banned");
            return AccountReply.Fail(AccountTexts.Banned);
        }
        // Only the sign-in's own columns: a claim or a booking made meanwhile stays as it is.
        await _store.RecordSignInAsync(account.Id, address, Today(), _options.FreeCoinClaimsPerDay, ct);
        var token = await Tokens.IssueAsync(account.Id, ct);
        SignedIn?.Invoke(account.Id);
        return new AccountReply(true, null, token);
    }

    /// <summary>Sign-out: the token stops working and the session opened with it ends.</summary>
    public async Task<AccountReply> SignOutAsync(string? token, CancellationToken ct)
    {
        var accountId = await Tokens.RevokeAsync(token, ct);
        if (accountId is null) return AccountReply.Fail(AccountTexts.BadRequest);
        TokensRevoked?.Invoke(accountId.Value, TokenService.HashOf(token!));
        return new AccountReply(true, AccountTexts.SignedOut);
    }

    /// <summary>A new password: every token of the account is revoked and its sessions (but <paramref name="keepSid"/>) end.</summary>
    public async Task ChangePasswordAsync(long accountId, string password, string? keepSid, CancellationToken ct)
    {
        var hash = await Passwords.HashAsync(password);
        await _store.UpdatePasswordAsync(accountId, hash, ct);
        await Tokens.RevokeAllAsync(accountId, ct);
        PasswordChanged?.Invoke(accountId, keepSid);
    }

    /// <summary>Raised after a password change with the session id that stays open (null: none).</summary>
    public event Action<long, string?>? PasswordChanged;

    /// <summary>Step 1: name and phone must match; a code goes out through the sender and the recovery opens.</summary>
    public async Task<AccountReply> ForgetPasswordAsync(string? userName, string? mobile, string? address, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(mobile) || userName.Length > 64) return AccountReply.Fail(AccountTexts.RecoveryMismatch);
        var nameKey = "r:" + userName.ToLowerInvariant();
        var addressKey = "ra:" + (address ?? "");
        if (Throttle.IsLocked(addressKey) || !Throttle.TryBegin(nameKey)) return AccountReply.Fail(AccountTexts.TooManyFailures);
        var account = await _store.GetAccountByNameAsync(userName, ct);
        if (account is null || account.IsBot || account.Mobile is null || PhoneDigits(mobile) != account.Mobile)
        {
            Throttle.FailBegun(nameKey);
            Throttle.Fail(addressKey);
            return AccountReply.Fail(AccountTexts.RecoveryMismatch);
        }
        Throttle.Release(nameKey);
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        _recoveries[account.Id] = new Recovery { Code = code, Expires = _options.Time.GetUtcNow() + _options.RecoveryWindow };
        await _sender.SendAsync(account.UserName, account.Mobile, code, ct);
        return new AccountReply(true, null);
    }

    /// <summary>Step 2: the code sent in step 1.</summary>
    public async Task<AccountReply> CheckCodeAsync(string? userName, string? code, CancellationToken ct)
    {
        var (account, recovery) = await OpenRecoveryAsync(userName, ct);
        if (account is null || recovery is null) return AccountReply.Fail(AccountTexts.RecoveryExpired);
        if (Interlocked.Increment(ref recovery.CodeAttempts) > 5)
        {
            _recoveries.TryRemove(account.Id, out _);
            return AccountReply.Fail(AccountTexts.RecoveryExpired);
        }
        if (code is null || !CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(code),
                System.Text.Encoding.UTF8.GetBytes(recovery.Code)))
            return AccountReply.Fail(AccountTexts.RecoveryCodeWrong);
        recovery.CodeConfirmed = true;
        return new AccountReply(true, null);
    }

    /// <summary>Step 3: the new password, accepted once per opened recovery.</summary>
    public async Task<AccountReply> ResetPasswordAsync(string? userName, string? password, CancellationToken ct)
    {
        var (account, recovery) = await OpenRecoveryAsync(userName, ct);
        if (account is null || recovery is null) return AccountReply.Fail(AccountTexts.RecoveryExpired);
        if (_options.RecoveryRequiresCode && !recovery.CodeConfirmed) return AccountReply.Fail(AccountTexts.RecoveryCodeWrong);
        if (string.IsNullOrEmpty(password)) return AccountReply.Fail(Nofication.MB_DK_16);
        if (AccountRules.CheckPassword(password) is { } refusal) return AccountReply.Fail(refusal);
        if (!_recoveries.TryRemove(new KeyValuePair<long, Recovery>(account.Id, recovery)))
            return AccountReply.Fail(AccountTexts.RecoveryExpired); // a parallel reset used this recovery already
        await ChangePasswordAsync(account.Id, password, keepSid: null, ct);
        return new AccountReply(true, AccountTexts.PasswordChanged);
    }

    private async Task<(AccountRow?, Recovery?)> OpenRecoveryAsync(string? userName, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(userName)) return (null, null);
        var account = await _store.GetAccountByNameAsync(userName, ct);
        if (account is null || !_recoveries.TryGetValue(account.Id, out var r)) return (account, null);
        if (r.Expires <= _options.Time.GetUtcNow())
        {
            _recoveries.TryRemove(account.Id, out _);
            return (account, null);
        }
        return (account, r);
    }

    public string Today() => _options.Time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd");

    /// <summary>The phone as the client reduces it: a leading "+" and the digits.</summary>
    public static string PhoneDigits(string text) =>
        Utils.PhoneNumbuer(text);

    private static string Truncate(string s, int n) => s.Length <= n ? s : s[..n];
}
