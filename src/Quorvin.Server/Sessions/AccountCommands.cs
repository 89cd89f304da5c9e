/*
 * Answers the commands a session can send outside a table, each bound to its handler by Register.
 * Handlers that change the account write to the store first, then replace s.Account, then reply,
 * so the session's copy follows the stored one. A refusal goes out under the command that was
 * asked, with a text for the player. Character creation and free coins also raise AccountChanged,
 * after their replies.
 */
using System.Globalization;
using Quorvin.Server.Accounts;
using Quorvin.Server.Hosting;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Sessions;

/// <summary>The session's own commands: probes, the server clock, profile calls, character creation, free coins.</summary>
public sealed class AccountCommands(SessionHub hub, IGameStorage store, ServerOptions options, AccountService accounts)
{
    public const string NoPlayer = "Không tìm thấy người chơi";
    public const string FreeCoinsNone = "Bạn đã hết lượt nhận Xu miễn phí hôm nay";
    public const string InRound = "Bạn không thể thực hiện thao tác này trong ván chơi!";
    public const string CharacterCreated = "Tạo nhân vật thành công";

    /// <summary>Told when an account record changed outside a table (free coins, display name).</summary>
    public event Action<Session>? AccountChanged;

    /// <summary>Answers whether the player is seated in a round that is being played (coin operations wait).</summary>
    public Func<Session, bool> InRunningRound { get; set; } = _ => false;

    /// <summary>How another player stands with the asking one, for the profile's friend button (0 when unset).</summary>
    public Func<long, long, CancellationToken, Task<int>>? RelationOf { get; set; }

    /// <summary>
    /// Hooks such as InRunningRound and RelationOf are read on each request, so they may be set
    /// after this call.
    /// </summary>
    public void Register()
    {
        hub.Register(Commands.PING, (s, _) => { s.Send(Commands.PING, null); return Task.CompletedTask; });
        hub.Register(Commands.DATETIME_SERVER, (s, _) =>
        {
            s.Send(Commands.DATETIME_SERVER, options.Time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            return Task.CompletedTask;
        });
        // The client answers every probe; its round trip is the session's latency.
        hub.Register(Commands.SERVER_PONG, (s, _) => { hub.ProbeReturned(s); return Task.CompletedTask; });
        // Accepted without a reply or any change.
        hub.Register(Commands.LOBBY_CLEAR, (_, _) => Task.CompletedTask);
        hub.Register(Commands.PLAYER_TOGGLE_INVITE, ToggleInviteAsync);
        hub.Register<long>(Commands.PLAYER_PROFILE_FRIEND, ProfileAsync);
        hub.Register<CharacterBody>(Commands.CHARATER_CREATE, CreateCharacterAsync);
        hub.Register(Commands.GET_FREE_COIN, FreeCoinsAsync);
    }

    private async Task ToggleInviteAsync(Session s, SocketMsg msg)
    {
        // Null means the store found no such player; otherwise it is the flag's new value, which
        // is sent back as the reply.
        var now = await store.ToggleAllowInviteAsync(s.AccountId, s.Closing);
        if (now is null) { s.Send(Commands.PLAYER_TOGGLE_INVITE, null, false, NoPlayer); return; }
        // Reads the whole record again so the session carries the new flag; if the read finds
        // nothing, the old copy stays.
        s.Account = await store.GetAccountByIdAsync(s.AccountId, s.Closing) ?? s.Account;
        s.Send(Commands.PLAYER_TOGGLE_INVITE, now.Value);
    }

    private async Task ProfileAsync(Session s, long id)
    {
        // Ids of zero or below skip the store and get the same refusal as an unknown player.
        var a = id > 0 ? await store.GetAccountByIdAsync(id, s.Closing) : null;
        if (a is null) { s.Send(Commands.PLAYER_PROFILE_FRIEND, null, false, NoPlayer); return; }
        // Only the asker's own id gets the Own view; everyone else is shown through From, and the
        // relation is looked up just for them.
        var p = a.Id == s.AccountId ? PlayerView.Own(a) : PlayerView.From(a);
        if (a.Id != s.AccountId && RelationOf is { } relation) p.IsFriend = await relation(s.AccountId, a.Id, s.Closing);
        s.Send(Commands.PLAYER_PROFILE_FRIEND, p);
    }

    /// <summary>
    /// Runs its checks from cheapest to final: the rules, a lookup of the name, then the write
    /// itself. Each step runs only while refusal is null. The later name! and body! rest on
    /// CheckCharacter refusing a null name, which a null body also produces.
    /// </summary>
    private async Task CreateCharacterAsync(Session s, CharacterBody? body)
    {
        var a = await store.GetAccountByIdAsync(s.AccountId, s.Closing) ?? s.Account;
        var name = body?.DisplayName?.Trim();
        var refusal = AccountRules.CheckCharacter(name, a.UserName, body?.BirthDay);
        if (refusal is null && await store.DisplayNameTakenAsync(name!, a.Id, s.Closing)) refusal = AccountRules.DisplayNameTaken;
        // The unique index settles two players choosing the same name at once.
        if (refusal is null && !await store.SetCharacterAsync(a.Id, name!, body!.BirthDay, body.Sex == 1 ? 1 : 0, s.Closing))
            refusal = AccountRules.DisplayNameTaken;
        if (refusal is not null) { s.Send(Commands.CHARATER_CREATE, null, false, refusal); return; }
        a = await store.GetAccountByIdAsync(s.AccountId, s.Closing) ?? a;
        s.Account = a;
        // Two messages on success: the result of the command, then the player's record under
        // PLAYER with the new name in it.
        s.Send(Commands.CHARATER_CREATE, null, true, CharacterCreated);
        s.Send(Commands.PLAYER, PlayerView.Own(a));
        AccountChanged?.Invoke(s);
    }

    private async Task FreeCoinsAsync(Session s, SocketMsg msg)
    {
        // Checked before the claim, so a player refused for being in a round does not use up one
        // of the day's claims.
        if (InRunningRound(s)) { s.Send(Commands.GET_FREE_COIN, null, false, InRound); return; }
        // The store gets the amount, the daily limit and the day together and decides in one call.
        // It returns the updated account, so no second read is needed, or null, which is answered
        // as no claims left today.
        var a = await store.ClaimFreeCoinsAsync(s.AccountId, options.FreeCoinAmount, options.FreeCoinClaimsPerDay, accounts.Today(), s.Closing);
        if (a is null) { s.Send(Commands.GET_FREE_COIN, null, false, FreeCoinsNone); return; }
        s.Account = a;
        s.Send(Commands.GET_FREE_COIN, PlayerView.Own(a), true, "Bạn nhận được " + Utils.C(options.FreeCoinAmount) + " Xu");
        AccountChanged?.Invoke(s);
    }
}
