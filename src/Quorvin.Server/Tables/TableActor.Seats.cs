using Microsoft.Extensions.Logging;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Tables;

public sealed partial class TableActor
{
    /// <summary>A table envelope from a player at this table (runs on the loop).</summary>
    internal async Task Handle(ISessionLink s, SocketMsg msg)
    {
        if (!_links.TryGetValue(s.UserName, out var linked) || linked is null || linked.Sid != s.Sid)
        {
            s.Send(msg.Command, null, false, TableTexts.NotAtTable);
            return;
        }
        s = linked;
        try { await DispatchAsync(s, msg); }
        catch (Exception e) when (Sessions.BadPayload.Is(e))
        {
            // The same failed reply as the session's own commands; one short line, and not for every frame.
            s.Send(msg.Command, null, false, Accounts.AccountTexts.BadRequest);
            if (BadPayloadLog.Allow(out var held))
                _log.LogWarning("Table {Id}: code {Code} from {User} had a payload of the wrong shape ({Error}){Held}", Id,
                    msg.Command, s.UserName, e.GetType().Name, held > 0 ? $"; {held} more not logged" : "");
        }
    }

    /// <summary>Shared by every table: a flood of bad frames writes a few lines, not one each.</summary>
    private static readonly Sessions.LogRate BadPayloadLog = new(TimeSpan.FromSeconds(10), 5);

    private async Task DispatchAsync(ISessionLink s, SocketMsg msg)
    {
        var user = s.UserName;
        switch (msg.Command)
        {
            case Commands.ROOM_LEAVE: Leave(user); break;
            case Commands.ROOM_JOIN_RESPONSE: await SitDownAsync(user, msg.To<int>(), approved: false); break;
            case Commands.ROOM_JOIN_REQUEST: await RequestSeatAsync(user); break;
            case Commands.ROOM_REPLY_JOIN_REQUEST: await AnswerRequestAsync(user, msg.To<JoinReply>()); break;
            case Commands.ROOM_VOTE_KICK: VoteKick(user, msg.To<JoinReply>()); break;
            case Commands.ROOM_INVITES: _ = SendInviteCandidatesAsync(s); break;
            case Commands.ROOM_INVITE2: _ = InviteAsync(user, msg.DataText()); break;
            case Commands.ROOM_TO_GUEST: StandUp(user); break;
            case Commands.ROOM_INFO: Send(user, Commands.ROOM_INFO, Room); break;
            case Commands.ROOM_WAIT_START: WaitStart(user); break;
            default:
                if (Game is null || !await Game.HandleAsync(user, msg)) _log.LogDebug("Table {Id}: code {Code} not handled", Id, msg.Command);
                break;
        }
    }

    // ---------------------------------------------------------------- seats

    /// <summary>A guest takes seat <paramref name="seat"/> (answered with ROOM_JOIN_RESPONSE and the room).</summary>
    private async Task<bool> SitDownAsync(string user, int seat, bool approved)
    {
        string? refusal = null;
        var guest = Guest(user);
        if (guest is null) refusal = Room.FindMember(user) is null ? TableTexts.NotAtTable : TableTexts.SeatTaken;
        else if (IsPlaying) refusal = TableTexts.RoundRunning;
        else if (Room.Config.Approval && !approved) refusal = TableTexts.NeedsApproval;
        else if (guest.Details.Zen < EntryNeed) refusal = TableTexts.NotEnoughToEnter;
        if (refusal is null)
        {
            if (seat is < 0 or >= Room.Seats || (Room.Members[seat] is { } taken && !_bots.Contains(taken.UserName!)))
                seat = FreeSeat(evictBot: false);
            if (seat < 0) seat = FreeSeat(evictBot: true);
            else if (Room.Members[seat] is { } bot) RemoveBot(bot);
            if (seat < 0) refusal = TableTexts.NoSeat;
        }
        if (refusal is null && Game is not null && await Game.BeforeSeatAsync(user) is { } gameRefusal) refusal = gameRefusal;
        if (refusal is not null)
        {
            Send(user, approved ? Commands.ROOM_DENIED_TO_PLAY : Commands.ROOM_JOIN_RESPONSE, approved ? guest : null, false, refusal);
            return false;
        }
        Room.Guests.Remove(guest!);
        Room.AskingPlay.RemoveAll(m => m.UserName == user);
        guest!.Position = seat;
        guest.State = 0;
        guest.RequestId = "";
        Room.Members[seat] = guest;
        if (Room.Owner is null) Room.Owner = user;
        Send(user, Commands.ROOM_JOIN_RESPONSE, Room);
        SendAllExcept(user, Commands.ROOM_JOIN, guest);
        SeatingChanged();
        Changed();
        return true;
    }

    /// <summary>A member becomes a guest (answered with 20031 and the room).</summary>
    private void StandUp(string user)
    {
        var member = Room.FindMember(user);
        if (member is null) { Send(user, Commands.ROOM_TO_GUEST, null, false, TableTexts.NotAtTable); return; }
        if (IsPlaying && member.IsPlay) { Send(user, Commands.ROOM_TO_GUEST, null, false, TableTexts.InRoundAction); return; }
        Room.Members[member.Position] = null;
        SendAllExcept(user, Commands.ROOM_OUT, member);
        member.Position = -1;
        member.State = 0;
        member.IsPlay = false;
        member.ExtensionInfo = new ExtensionInfo();
        Room.Guests.Add(member);
        if (Room.Owner == user) PassOwnership();
        Send(user, Commands.ROOM_TO_GUEST, Room);
        SendAllExcept(user, Commands.ROOM_JOIN, member);
        AfterDeparture();
        SeatingChanged();
        Changed();
    }

    private async Task RequestSeatAsync(string user)
    {
        var guest = Guest(user);
        if (guest is null) return;
        if (!Room.Config.Approval)
        {
            await SitDownAsync(user, -1, approved: false);
            return;
        }
        if (guest.Details.Zen < EntryNeed)
        {
            Send(user, Commands.ROOM_DENIED_TO_PLAY, guest, false, TableTexts.NotEnoughToEnter);
            return;
        }
        if (Room.AskingPlay.Any(m => m.UserName == user)) return;
        Room.AskingPlay.Add(guest);
        foreach (var m in Seated)
            if (!_bots.Contains(m.UserName!)) Send(m.UserName!, Commands.ROOM_JOIN_REQUEST, guest);
        if (Room.Owner is null || !AnyHumanSeated) await SitDownAsync(user, -1, approved: true);
    }

    private async Task AnswerRequestAsync(string user, JoinReply? body)
    {
        if (Room.Owner != user || Room.FindMember(user) is null)
        {
            Send(user, Commands.ROOM_REPLY_JOIN_REQUEST, null, false, TableTexts.OwnerOnly);
            return;
        }
        var asking = Room.AskingPlay.FirstOrDefault(m => m.UserName == body?.username);
        if (asking is null) return;
        Room.AskingPlay.Remove(asking);
        if (body!.accept && await SitDownAsync(asking.UserName!, -1, approved: true)) return;
        if (!body.accept) Send(asking.UserName!, Commands.ROOM_DENIED_TO_PLAY, asking, true, TableTexts.RequestRefused);
        foreach (var m in Seated)
            if (!_bots.Contains(m.UserName!)) Send(m.UserName!, Commands.ROOM_DENIED_TO_PLAY, asking);
    }

    // ---------------------------------------------------------------- kicks

    private void VoteKick(string voter, JoinReply? body)
    {
        var targetName = body?.username;
        if (Room.FindMember(voter) is null || targetName is null || targetName == voter) return;
        var target = Room.FindMember(targetName) ?? Guest(targetName);
        if (target is null) return;
        if (!_votes.TryGetValue(targetName, out var vote))
        {
            if (!body!.accept) return;
            string? refusal = null;
            if (IsPlaying || Room.State > 0) refusal = TableTexts.KickInRound;
            else if (target.Position >= 0 && SeatedCount <= 2) refusal = TableTexts.KickTwoPlayers;
            else if (target.Details.VipLevel > 30) refusal = TableTexts.KickVip;
            if (refusal is not null) { Send(voter, Commands.ROOM_VOTE_KICK, null, false, refusal); return; }
            vote = new KickVote { Target = targetName, Starter = voter };
            _votes[targetName] = vote;
            var text = TableTexts.VoteKick(Room.FindMember(voter)!.Details.DisplayName ?? voter, target.Details.DisplayName ?? targetName);
            foreach (var m in Voters(targetName))
                if (m != voter) Send(m, Commands.ROOM_VOTE_KICK, target, true, text);
            Schedule(_options.Scaled(_options.VoteKickTimeout), () =>
            {
                if (_votes.TryGetValue(targetName, out var open) && ReferenceEquals(open, vote)) FailVote(vote);
            });
        }
        if (!Voters(targetName).Contains(voter)) return;
        (body!.accept ? vote.Yes : vote.No).Add(voter);
        (body.accept ? vote.No : vote.Yes).Remove(voter);
        Count(vote);
    }

    /// <summary>Seated bots and seated humans whose session is live: who could play if the owner started now.</summary>
    private int PresentSeatedCount =>
        Seated.Count(m => _bots.Contains(m.UserName!) || (_links.TryGetValue(m.UserName!, out var s) && s is not null));

    /// <summary>Who votes on a kick: the seated humans other than the target.</summary>
    private List<string> Voters(string target) =>
        Seated.Select(m => m.UserName!).Where(n => n != target && !_bots.Contains(n) && _links.TryGetValue(n, out var s) && s is not null).ToList();

    private void Count(KickVote vote)
    {
        var voters = Voters(vote.Target);
        var yes = vote.Yes.Count(voters.Contains);
        var no = vote.No.Count(voters.Contains);
        if (yes * 2 > voters.Count)
        {
            _votes.Remove(vote.Target);
            Kick(vote.Target, TableTexts.Kicked);
        }
        else if ((voters.Count - no) * 2 <= voters.Count)
            FailVote(vote);
    }

    private void FailVote(KickVote vote)
    {
        _votes.Remove(vote.Target);
        Send(vote.Starter, Commands.ROOM_VOTE_KICK, null, false, TableTexts.KickFailed);
    }

    /// <summary>Takes a player out with ROOM_KICK: he sees <paramref name="message"/>, the others a notice.</summary>
    public void Kick(string userName, string message)
    {
        if (_bots.Contains(userName))
        {
            if (Room.FindMember(userName) is { } bot) RemoveBot(bot, Commands.ROOM_KICK);
            SeatingChanged();
            Changed();
            return;
        }
        Remove(userName, Commands.ROOM_KICK, message);
    }

    // ---------------------------------------------------------------- invitations

    private async Task SendInviteCandidatesAsync(ISessionLink s)
    {
        // Read on the loop; the candidates (this node's sessions, then other nodes') are gathered off it.
        var here = _links.Keys.Concat(_bots).ToHashSet(StringComparer.Ordinal);
        var list = (await _lobby.InviteCandidatesAsync(Area, EntryNeed, 20, here)).Select(a => NewMember(a, -1)).ToList();
        s.Send(Commands.ROOM_INVITES, list);
    }

    /// <summary>Invites a signed-in player, on whichever node his session is; the invitation is kept on the loop.</summary>
    private async Task InviteAsync(string user, string? targetName)
    {
        var need = EntryNeed;
        (AccountRow Account, bool AtTable)? target = null;
        try { target = string.IsNullOrEmpty(targetName) ? null : await _lobby.InviteTargetAsync(targetName); }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            _log.LogWarning(e, "Table {Id}: invitation of {Target} not looked up", Id, targetName);
        }
        Post(() =>
        {
            var from = Room.FindMember(user) ?? Guest(user);
            string? refusal = null;
            if (target is not { } t) refusal = TableTexts.InviteOffline;
            else if (!t.Account.AllowInvitePlay) refusal = TableTexts.InviteRefused;
            else if (t.AtTable) refusal = TableTexts.InviteBusy;
            else if (t.Account.Zen < need) refusal = TableTexts.InviteNoCoins;
            if (refusal is not null || from is null) { Send(user, Commands.ROOM_INVITE2, null, false, refusal ?? TableTexts.NotAtTable); return; }
            var invitee = target!.Value.Account;
            _invited.Add(invitee.UserName);
            _ = _lobby.SendToAccountAsync(invitee.Id, Events.INVITE_TO_ROOM, Snapshot, true,
                TableTexts.Invite(from.Details.DisplayName ?? user, Id, Room.Config.Cost));
            Send(user, Commands.ROOM_INVITE2, null, true, TableTexts.InviteSent);
        });
    }

    // ---------------------------------------------------------------- the owner's start wait

    private void WaitStart(string user)
    {
        if (Room.Owner != user || IsPlaying) return;
        StartOwnerWait();
        SendAllExcept(user, Commands.ROOM_WAIT_START, null);
    }

    /// <summary>
    /// Seats changed: restart the owner's start countdown when two or more are seated, and start the bots' timer
    /// when a human waits at a table with empty seats.
    /// </summary>
    private void SeatingChanged()
    {
        if (_closed) return;
        if (!IsPlaying && PresentSeatedCount >= 2 && Room.Owner is not null) StartOwnerWait();
        else _ownerWaitGeneration++;
        ArmBots();
    }

    /// <summary>The owner has the idle limit (plus slack for the clients' own clocks) to start a round.</summary>
    private void StartOwnerWait()
    {
        var generation = ++_ownerWaitGeneration;
        var owner = Room.Owner;
        Room.TimeToCountDown = UtcNow;
        Schedule(_options.Scaled(_options.OwnerIdleLimit + _options.OwnerIdleSlack), () =>
        {
            if (generation != _ownerWaitGeneration || IsPlaying || Room.Owner != owner || owner is null) return;
            if (PresentSeatedCount < 2) return;
            _log.LogInformation("Table {Id}: owner {Owner} did not start in time", Id, owner);
            Kick(owner, TableTexts.IdleOwner);
        });
    }

    /// <summary>
    /// The round side holds the seats of a deal it is about to make: from now on no path moves these players' Xu
    /// out (safe, gifts, repayments, another table) until the round is over or the seats are released.
    /// </summary>
    public void HoldSeats(IEnumerable<string> userNames)
    {
        foreach (var name in userNames) _lobby.MarkInRound(name, this, _links.GetValueOrDefault(name));
    }

    /// <summary>The deal did not happen after all: the held seats are free again.</summary>
    public void ReleaseSeats() => _lobby.ClearInRound(this);

    /// <summary>The round side tells the table a round started: the start countdown stops.</summary>
    public void RoundStarted()
    {
        // From the deal on, no path may move these players' Xu out until the round is over.
        foreach (var m in Seated.Where(m => m.IsPlay)) _lobby.MarkInRound(m.UserName!, this, _links.GetValueOrDefault(m.UserName!));
        _ownerWaitGeneration++;
        _botGeneration++;
        Room.GameCount++;
        Changed();
    }

    /// <summary>
    /// The round side tells the table the round is over: members who left during it lose their seats, the start
    /// countdown and the bots' timer start again.
    /// </summary>
    public void RoundEnded()
    {
        _lobby.ClearInRound(this);
        foreach (var m in Seated.ToList())
        {
            m.IsPlay = false;
            m.ExtensionInfo = new ExtensionInfo { ChickAccumulate = m.ExtensionInfo?.ChickAccumulate ?? false };
            var name = m.UserName!;
            if (m.State == -1 && !_links.ContainsKey(name) && !_bots.Contains(name))
            {
                Room.Members[m.Position] = null;
                _accountIds.Remove(name);
                SendAll(Commands.ROOM_OUT, m);
            }
            else if (m.State != -1 || _bots.Contains(name)) m.State = 0;
        }
        Room.DisconnectedList.RemoveAll(d => _links.TryGetValue(d.UserName!, out var s) && s is not null);
        if (Room.Owner is null || Room.FindMember(Room.Owner) is null) PassOwnership();
        AfterDeparture();
        if (_closed) return;
        SeatingChanged();
        Changed();
    }

    // ---------------------------------------------------------------- bots

    private void ArmBots()
    {
        if (_options.BotDelay is not { } delay || IsPlaying) return;
        if (!AnyHumanSeated || Room.Members.All(m => m is not null) || _bots.Count >= Room.Seats - 1) { _botGeneration++; return; }
        var generation = ++_botGeneration;
        Schedule(_options.Scaled(delay), () =>
        {
            if (generation != _botGeneration) return;
            Post(FillWithBotsAsync);
        });
    }

    private async Task FillWithBotsAsync()
    {
        if (_closed || IsPlaying || !AnyHumanSeated) return;
        var seated = false;
        while (_bots.Count < Room.Seats - 1 && Room.Members.FindIndex(m => m is null) is var seat and >= 0)
        {
            var bot = await _lobby.Bots.TakeAsync(EntryNeed * 5);
            if (bot is null) break;
            var member = NewMember(bot, seat);
            _bots.Add(bot.UserName);
            _accountIds[bot.UserName] = bot.Id;
            Room.Members[seat] = member;
            SendAll(Commands.ROOM_JOIN, member);
            seated = true;
        }
        if (!seated) return;
        SeatingChanged();
        Changed();
    }

    private void RemoveBot(Member bot, int outCommand = Commands.ROOM_OUT)
    {
        var name = bot.UserName!;
        Room.Members[bot.Position] = null;
        _bots.Remove(name);
        _accountIds.Remove(name);
        _lobby.Bots.Release(name);
        SendAll(outCommand, bot);
    }

    /// <summary>
    /// Moves the seated members to the seats of <paramref name="order"/> (user names; seat i gets order[i]) and tells
    /// the table with ROOM_CHANGE_MEMBERS_POSITION (clients apply it once the round is over). Refused during a round.
    /// </summary>
    public bool RearrangeSeats(IReadOnlyList<string?> order)
    {
        if (IsPlaying || order.Count != Room.Seats) return false;
        var seated = Seated.ToDictionary(m => m.UserName!, StringComparer.Ordinal);
        var named = order.Where(n => n is not null).ToList();
        if (named.Count != seated.Count || named.Distinct().Count() != named.Count || !named.All(n => seated.ContainsKey(n!))) return false;
        for (var i = 0; i < Room.Seats; i++)
        {
            Room.Members[i] = order[i] is { } name ? seated[name] : null;
            if (Room.Members[i] is { } m) m.Position = i;
        }
        SendAll(Commands.ROOM_CHANGE_MEMBERS_POSITION, Seated.ToList());
        SeatingChanged();
        Changed();
        return true;
    }

    /// <summary>Takes a member out (too few Xu to go on, for instance): he sees <paramref name="message"/>.</summary>
    public void PutOut(string userName, string message) => Kick(userName, message);

    /// <summary>The account of a member changed in the store: push his new record to him and the table.</summary>
    public void PlayerChanged(string userName) => Post(() => RefreshAccountsAsync([userName]));

    /// <summary>Several accounts changed at once (a booking of the round): one refresh for all of them.</summary>
    public void PlayersChanged(IEnumerable<string> userNames)
    {
        var names = userNames.ToList();
        if (names.Count > 0) Post(() => RefreshAccountsAsync(names));
    }

    /// <summary>The store, for the round side's own records.</summary>
    public IGameStorage Store => _store;

    public Hosting.ServerOptions Options => _options;

    /// <summary>Books movements of the people at this table (wallets from <see cref="WalletOf"/>), then refreshes them.</summary>
    public async Task<BookResult> BookAsync(IReadOnlyList<Movement> moves, string reason, IEnumerable<string> touched)
    {
        var r = await _store.BookAsync(moves, reason);
        if (r.Ok) await RefreshAccountsAsync(touched);
        return r;
    }
}
