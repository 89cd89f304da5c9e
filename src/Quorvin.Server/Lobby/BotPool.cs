using Quorvin.Server.Accounts;
using Quorvin.Server.Hosting;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Lobby;

/// <summary>
/// Bot accounts: reused when free, created when all are busy, and topped up from the house so that they can
/// always cover the table they are sent to. Their names hold a '#', which sign-up never accepts.
/// </summary>
public sealed class BotPool(IGameStorage store, ServerOptions options)
{
    private static readonly string[] Names =
        ["An", "Bình", "Châu", "Dũng", "Giang", "Hải", "Khoa", "Lan", "Minh", "Nga", "Phúc", "Quân", "Sơn", "Thảo", "Uyên", "Vy"];

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _busy = new(StringComparer.Ordinal);
    private List<AccountRow>? _known;

    /// <summary>A free bot holding at least <paramref name="minBalance"/> Xu, or null when none can be made.</summary>
    public async Task<AccountRow?> TakeAsync(long minBalance)
    {
        await _gate.WaitAsync();
        try
        {
            _known ??= (await store.GetBotAccountsAsync()).ToList();
            var bot = _known.FirstOrDefault(b => !_busy.ContainsKey(b.UserName));
            if (bot is null)
            {
                var n = _known.Count + 1;
                bot = await store.CreateAccountAsync(new AccountRow
                {
                    UserName = "bot#" + n,
                    PasswordHash = PasswordHasher.Unusable(),
                    DisplayName = Names[(n - 1) % Names.Length] + (n > Names.Length ? " " + n : "") + " (máy)",
                    IsBot = true,
                    AllowInvitePlay = false,
                    Lv = 16,
                    Source = "bot",
                }, 0);
                if (bot is null) return null;
                _known.Add(bot);
            }
            var fresh = await store.GetAccountByIdAsync(bot.Id) ?? bot;
            var target = Math.Max(minBalance, options.StartingCoins);
            if (fresh.Zen < target)
            {
                var r = await store.BookAsync([new Movement(Wallets.House, Wallets.Player(fresh.Id), target - fresh.Zen)], "bot funding");
                if (!r.Ok) return null;
                fresh.Zen = target;
            }
            _busy[fresh.UserName] = 0;
            return fresh;
        }
        finally { _gate.Release(); }
    }

    public void Release(string userName) => _busy.TryRemove(userName, out _);
}
