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
        public int CodeAttempts { get; set; }
    }

    private readonly IGameStorage _store;
    private readonly ServerOptions _options;
    private readonly PasswordHasher _hasher;
    private readonly IRecoverySender _sender;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<long, Recovery> _recoveries = new();

    public TokenService Tokens { get; }
    public SignInThrottle Throttle { get; }

    /// <summary>Raised after a successful sign-in, with the account id: older sessions of it must end.</summary>
    public event Action<long>? SignedIn;

    /// <summary>Raised for every refused sign-in with its reason: "credentials", "locked" or "banned".</summary>
    public event Action<string>? SignInRefused;

    public AccountService(IGameStorage store, ServerOptions options, IRecoverySender sender, ILogger<AccountService> log)
    {
        _store = store;
        _options = options;
        _sender = sender;
        _log = log;
        _hasher = new PasswordHasher(options.PasswordIterations);
        Tokens = new TokenService(options.Time, options.TokenLifetime);
        Throttle = new SignInThrottle(options.Time, options.SignInFailureLimit, options.SignInFailureWindow, options.SignInLockout);
    }

    public async Task<AccountReply> SignUpAsync(string? userName, string? mobile, string? password, string? source, CancellationToken ct)
    {
        mobile = mobile is null ? null : PhoneDigits(mobile);
        if (AccountRules.CheckSignUp(userName, mobile, password) is { } refusal) return AccountReply.Fail(refusal);
        var row = new AccountRow
        {
            UserName = userName!,
            PasswordHash = _hasher.Hash(password!),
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
        if (Throttle.IsLocked(nameKey) || Throttle.IsLocked(addressKey))
        {
            SignInRefused?.Invoke("locked");
            return AccountReply.Fail(AccountTexts.TooManyFailures);
        }
        var account = await _store.GetAccountByNameAsync(userName, ct);
        if (account is null || account.IsBot || !PasswordHasher.Verify(password, account.PasswordHash))
        {
            Throttle.Fail(nameKey);
            Throttle.Fail(addressKey);
            SignInRefused?.Invoke("credentials");
            return AccountReply.Fail(AccountTexts.WrongCredentials);
        }
        Throttle.Succeed(nameKey);
        if (account.IsBaned)
        {
            SignInRefused?.Invoke("banned");
            return AccountReply.Fail(AccountTexts.Banned);
        }
        account.LastIp = address;
        if (account.FreeDay != Today()) { account.FreeDay = Today(); account.FreeChargingCount = _options.FreeCoinClaimsPerDay; }
        await _store.UpdateAccountAsync(account, ct);
        var token = Tokens.Issue(account.Id);
        SignedIn?.Invoke(account.Id);
        return new AccountReply(true, null, token);
    }

    /// <summary>Step 1: name and phone must match; a code goes out through the sender and the recovery opens.</summary>
    public async Task<AccountReply> ForgetPasswordAsync(string? userName, string? mobile, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(mobile)) return AccountReply.Fail(AccountTexts.RecoveryMismatch);
        var nameKey = "r:" + userName.ToLowerInvariant();
        if (Throttle.IsLocked(nameKey)) return AccountReply.Fail(AccountTexts.TooManyFailures);
        var account = await _store.GetAccountByNameAsync(userName, ct);
        if (account is null || account.IsBot || account.Mobile is null || PhoneDigits(mobile) != account.Mobile)
        {
            Throttle.Fail(nameKey);
            return AccountReply.Fail(AccountTexts.RecoveryMismatch);
        }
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
        if (++recovery.CodeAttempts > 5)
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
        await _store.UpdatePasswordAsync(account.Id, _hasher.Hash(password), ct);
        _recoveries.TryRemove(account.Id, out _);
        Tokens.RevokeAll(account.Id);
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
