/*
 * Applies membership changes from the server and sends the player's own requests about seats,
 * kicks, invitations and leaving. Handlers update Room, the request list and the panels, then
 * refresh the view through LoadSlot, Owner or LoadSeats. Room.Members and Seats share one view
 * index, so when positions are replaced CurrentPos and Delta are cleared before SortMembers turns
 * the table again. During a round a leaver keeps his record and a rearrangement is held back until
 * the round's reset. Reconnection runs in two steps: OnReconnect stores the record and asks for
 * the server time, and the answer leads to HandleReconnect.
 */
using Quorvin.Mb;

namespace Quorvin.View;

// Membership: seats, requests, joins and departures, kicks, owner changes, rearrangement, reconnection.
public sealed partial class MbController
{
    public const string TxtRoomDeleted = "Bàn {0} đã bị xóa do tất cả thành viên đều rời bàn.";

    /// <summary>Seconds after the round's start (on the server clock) until a reconnected player's window closes.</summary>
    public const int ReconnectWindowSeconds = 64;

    // ---- seat clicks and requests ----

    /// <summary>A tap on another player's seat (or an empty one).</summary>
    public void AvatarClick(MbSeat seat)
    {
        var member = seat.Member;
        // A seated player never asks for a seat here: an empty one opens the join requests or asks
        // for invite candidates, depending on its state, and a taken one asks for the profile.
        if (IsMember())
        {
            if (member is null)
            {
                if (seat.State == MbPlayerState.JOIN_REQUEST) JoinRequests.Show();
                else if (seat.State == MbPlayerState.NONE_PLAYER) Send(Commands.ROOM_INVITES, null);
            }
            else
            {
                Send(Commands.PLAYER_PROFILE_FRIEND, member.Details._id);
            }
            return;
        }
        if (member is null)
        {
            var cfg = Room.Config;
            // With a chicken pot the required amount must be known first, so no seat request goes
            // out yet; the flag and the seat index keep the tap in mind until the answer comes.
            if (cfg.RaisingChick && cfg.HasChickPot())
            {
                isWaitConfirm = true;
                currentIdxRequest = seat.Idx;
                Send(Commands.ROOM_GET_CHICK_COIN_REQUIRE, null);
                return;
            }
            // Twenty stakes, plus one when chickens are raised: a cost of 100 needs 2000, or 2100
            // with the chicken. The 20L makes the product 64-bit, so a large stake does not
            // overflow.
            var need = 20L * cfg.Cost + (cfg.RaisingChick ? cfg.Cost : 0);
            // An unknown local player counts as having no coins and is refused.
            if ((Me?.Zen ?? 0) < need)
            {
                MessageServices.Toast(TxtNotEnough);
                return;
            }
            // With approval the request names no seat; without it the tapped seat's Index is sent
            // and the player asks to sit at once.
            if (cfg.Approval)
            {
                Send(Commands.ROOM_JOIN_REQUEST, null);
                LoadSlot();
                IsAlreadyRequest = true;
                return;
            }
            Send(Commands.ROOM_JOIN_RESPONSE, seat.Index);
            return;
        }
        // A guest sees the profile of a seated player only if that member carries no request id;
        // otherwise the tap does nothing.
        if (string.IsNullOrEmpty(member.RequestId)) Send(Commands.PLAYER_PROFILE_FRIEND, member.Details._id);
    }

    private void OnJoinGameRequest(SocketMsg msg, Member? m)
    {
        if (!msg.Success) return;
        if (m?.UserName is null) return;
        // A repeated request from the same user is dropped, so the list and the panel hold him
        // once.
        if (JoinGameRequests.Any(r => r.UserName == m.UserName)) return;
        JoinGameRequests.Add(m);
        JoinRequests.Add(m);
        LoadSlot();
    }

    /// <summary>Answers a guest's seat request.</summary>
    public void ReplyJoinRequest(Member member, bool accept)
    {
        Send(Commands.ROOM_REPLY_JOIN_REQUEST, new JoinReply { accept = accept, username = member.UserName });
        // The request is removed without waiting for the server, and before LoadSlot so that the
        // redraw works from the shortened list.
        JoinGameRequests.RemoveAll(r => r.UserName == member.UserName);
        LoadSlot();
    }

    private void OnRemoveRequestGuestToPlayer(SocketMsg msg, Member? m)
    {
        if (m?.UserName is null) return;
        JoinGameRequests.RemoveAll(r => r.UserName == m.UserName);
        JoinRequests.Remove(m);
        // Once the local player's own request is gone, he no longer counts as having asked.
        if (m.UserName == MyName) IsAlreadyRequest = false;
        LoadSlot();
    }

    private void OnJoinResponse(SocketMsg msg, Room? room)
    {
        if (!msg.Success)
        {
            // A refused seat answer says why; room changes are reported by the application root.
            if (msg.Command == Commands.ROOM_JOIN_RESPONSE && !string.IsNullOrEmpty(msg.Message))
                MessageServices.Toast(msg.Message);
            return;
        }
        // A successful answer with a room restarts the whole view from it; without a room nothing
        // changes.
        if (room is not null) Init(room);
    }

    // ---- joins and departures ----

    private void OnJoin(SocketMsg msg, Member? m)
    {
        if (!msg.Success) return;
        // An exception in any step below is logged and ends the handling there; changes made
        // before it stay.
        try
        {
            if (m?.UserName is null) return;
            JoinRequests.Remove(m);
            JoinGameRequests.RemoveAll(r => r.UserName == m.UserName);
            // Position -1 marks a guest: he is listed once and none of the seat code below runs
            // for him.
            if (m.Position == -1)
            {
                if (!Room.Guests.Any(g => g.UserName == m.UserName)) Room.Guests.Add(m);
                Members.AddMember(m, false);
                return;
            }
            Room.Guests.RemoveAll(g => g.UserName == m.UserName);
            if (Room.Config.CalPoint) Send(Commands.ROOM_GET_SCORES, null);
            var shown = IdxView(m.UserName);
            // The new record takes the seat when no round is on, when the user is not among the
            // seated, or when isDrop is set. Otherwise he is returning during a round, and his old
            // record must stay because it belongs to that round.
            if (Room.State <= 0 || shown < 0 || isDrop)
            {
                RoundPlaySound(0);
                var i = ViewIndex(m.Position);
                Room.Members[i] = m;
                Seats[i].Init(m);
                Members.AddMember(m, true);
                Owner();
            }
            else
            {
                // Back to the seat he left during this round.
                RoundPlaySound(0);
                Seats[shown].Out(false);
                var held = Room.Members[shown]!;
                // Undoes the -1 that MemberOut set when he left during the round.
                held.State = 1;
                Members.AddMember(held, true);
            }
            if ((Room.Config.RaisingChick && IsMember()) || isWaitConfirm)
            {
                isWaitConfirm = false;
                Send(Commands.ROOM_GET_CHICK_COIN_REQUIRE, null);
            }
            LoadSlot();
            if (Room.State > 0) LoadDisconnectedList();
        }
        catch (Exception e)
        {
            Logged.Log(e.Message, LogLevel.Error);
        }
    }

    private void OnOut(SocketMsg msg, Member? m)
    {
        if (!msg.Success) return;
        if (m?.UserName is null) return;
        MemberOut(m);
    }

    /// <summary>A member or guest left the table.</summary>
    private void MemberOut(Member m)
    {
        // Used for departures and successful kicks alike. Requests and panels are cleaned first,
        // whether the person was seated or a guest; the seat's treatment then depends on the room
        // state.
        JoinGameRequests.RemoveAll(r => r.UserName == m.UserName);
        JoinRequests.Remove(m);
        Members.RemoveMember(m);
        var i = IdxView(m.UserName);
        // While the state is not 0 the seat is not emptied: the record stays with state -1, so
        // OnJoin can find it by name if the player returns.
        if (Room.State != 0 && i >= 0)
        {
            RoundPlaySound(1);
            Seats[i].Out(true);
            Room.Members[i]!.State = -1;
            if (Room.Config.CalPoint && isDevise) AskResetScores(string.Format(TxtAskResetLeft, m.UserName));
            LoadSlot();
            return;
        }
        // Between rounds the seat is really freed, and Owner runs after the member is gone.
        if (Room.State == 0 && i >= 0)
        {
            RoundPlaySound(1);
            Room.Members[i] = null;
            Seats[i].Init(null);
            Owner();
            if (Room.Config.CalPoint) AskResetScores(string.Format(TxtAskResetLeft, m.UserName));
            // A departure ends the chicken accumulation of those who remain.
            foreach (var s in Room.Members)
                if (s is not null) s.Extension().ChickAccumulate = false;
            if (Room.Config.RaisingChick) IsAlreadyRequest = false;
            if (IsMember() && Room.Config.RaisingChick)
            {
                isWaitConfirm = false;
                Send(Commands.ROOM_GET_CHICK_COIN_REQUIRE, null);
            }
        }
        // A guest has no seat index and comes straight here, skipping both branches above.
        Room.Guests.RemoveAll(g => g.UserName == m.UserName);
        LoadSlot();
    }

    // ---- kicks ----

    /// <summary>Proposes to kick <paramref name="member"/>: a vote started by the kicker's own yes.</summary>
    public void Kick(Member member)
    {
        if (Room.State > 0)
        {
            MessageServices.Toast(TxtNoKickInRound);
            return;
        }
        // With two or fewer seated, a seated player cannot be put to the vote, but a guest still
        // can.
        if (SeatedCount <= 2 && IsMember(member.UserName))
        {
            MessageServices.Toast(TxtNoKickTwo);
            return;
        }
        Send(Commands.ROOM_VOTE_KICK, new JoinReply { accept = true, username = member.UserName });
    }

    private void OnVoteKick(SocketMsg msg, Member? target)
    {
        if (!msg.Success)
        {
            if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
            return;
        }
        if (target?.UserName is null) return;
        // The target is not asked to vote; his table closes, after whatever is open above it.
        if (target.UserName == MyName)
        {
            CloseAbove();
            Close();
            return;
        }
        // Both answers are sent, so a no counts as a vote and is not just a closed question.
        Manager.Confirm(msg.Message ?? "", yes =>
            Send(Commands.ROOM_VOTE_KICK, new JoinReply { accept = yes, username = target.UserName }), true, true);
    }

    private void OnKick(SocketMsg msg, Member? m)
    {
        if (!msg.Success)
        {
            if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
            return;
        }
        // The vote is decided, so a question still open on this screen is taken away before the
        // result is applied.
        Manager.CloseConfirm();
        if (m?.UserName is null) return;
        if (m.UserName == MyName)
        {
            CloseAbove();
            Close();
            if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
            return;
        }
        MemberOut(m);
    }

    /// <summary>Members panel for a seated player, the guests' list for a guest.</summary>
    public void OnShowMember()
    {
        if (IsMember()) Members.Show();
        else MembersForGuest.Show();
    }

    // ---- owner, deletion, other members ----

    private void OnChangeOwner(SocketMsg msg, Member? m)
    {
        if (!msg.Success) return;
        if (m?.UserName is null) return;
        // Must be set before Owner and IsOwner run, since the change concerns who they report.
        Room.Owner = m.UserName;
        Owner();
        // Only the new owner himself, and only if seated, is asked about resetting the scores.
        if (Room.Config.CalPoint && IsOwner() && IsMember()) AskResetScores(TxtAskResetOwner);
    }

    private void OnDeleteRoom(SocketMsg msg)
    {
        // Nothing is closed or announced when the table is no longer open.
        if (!IsOpen) return;
        CloseAbove();
        Close();
        MessageServices.Toast(string.Format(TxtRoomDeleted, Room.Id));
    }

    private void OnOtherReconnect(SocketMsg msg, Member? m)
    {
        if (!msg.Success) return;
        // The local player's own return goes through OnReconnect instead.
        if (m?.UserName is null || m.UserName == MyName) return;
        var i = IdxView(m.UserName);
        if (i < 0) return;
        Room.Members[i]!.State = 0;
        // Only room state 1 clears the seat's out mark; in any other state the returned player
        // stays marked out.
        Seats[i].Out(Room.State != 1);
    }

    private void OnChangeInfo(SocketMsg msg, Player? p)
    {
        if (!msg.Success) return;
        if (p?.UserName is null) return;
        var m = Room.FindMember(p.UserName);
        // Only the coins are taken over; the rest of the member's details stay as they were.
        if (m is not null) m.Details.Zen = p.Zen;
        foreach (var s in Seats) s.ProfileHandle();
    }

    private void OnWaitStartGame(SocketMsg msg)
    {
        if (msg.Success && IsGuest(MyName)) Owner();
    }

    // ---- seat rearrangement and room information ----

    private void OnChangePosition(SocketMsg msg, List<Member>? list)
    {
        // Moving seats during a round would shift the indices the round is using, so the order
        // waits for ApplyPendingChangePosition. A later message replaces an earlier one.
        if (Room.State > 0)
        {
            msgOnChangePosition = msg;
            _heldPositions = list;
            return;
        }
        ApplyChangePosition(list);
    }

    /// <summary>The seats of the rearrangement held in <see cref="msgOnChangePosition"/>.</summary>
    private List<Member>? _heldPositions;

    /// <summary>Applies a seat rearrangement held during the round (called at the end-of-round reset).</summary>
    public void ApplyPendingChangePosition()
    {
        // Both fields are cleared before applying, so a held order is used once. A held message
        // without a list is dropped.
        var pending = msgOnChangePosition is null ? null : _heldPositions;
        msgOnChangePosition = null;
        _heldPositions = null;
        if (pending is not null) ApplyChangePosition(pending);
    }

    /// <summary>Forgets a held rearrangement (a dropped round).</summary>
    public void ForgetChangePosition()
    {
        msgOnChangePosition = null;
        _heldPositions = null;
    }

    private void ApplyChangePosition(List<Member>? list)
    {
        if (list is null) return;
        // The new positions are the server's, not view indices, so the old rotation is discarded
        // first.
        CurrentPos = -1;
        Delta = 0;
        // Taken before the loop below empties the seats, as the old records are looked up in it by
        // name.
        var kept = Utils.Copy(Room.Members) ?? Room.EmptySeats();
        for (var i = 0; i < Room.Members.Count; i++) Room.Members[i] = null;
        foreach (var moved in list)
        {
            // Positions outside the table and users not seated before are skipped. If A was at 0
            // and B at 1, and the list says A 2 and B 0, then A goes to 2, B to 0 and the other
            // seats stay null.
            if (moved.Position < 0 || moved.Position >= Room.Members.Count) continue;
            var old = kept.FirstOrDefault(k => k is not null && k.UserName == moved.UserName);
            if (old is null) continue;
            var copy = Utils.Copy(old)!;
            copy.Position = moved.Position;
            Room.Members[moved.Position] = copy;
        }
        // A guest has no seat of his own to turn the table to and keeps the server's order.
        if (IsMember()) SortMembers();
        // Only emptied seats are redrawn here; the occupied ones follow in LoadSeats when the room
        // information requested below arrives.
        for (var i = 0; i < Seats.Count; i++)
            if (Room.Members[i] is null) Seats[i].Init(null);
        FetchRoom();
    }

    /// <summary>Asks the server for the whole room.</summary>
    public void FetchRoom() => Send(Commands.ROOM_INFO, Room.Id);

    private void OnRoomInfo(SocketMsg msg, Room? r)
    {
        if (!msg.Success) return;
        if (r is null) return;
        // Runs on the received list before it becomes Room.Members, which the rest of this class
        // indexes by seat.
        FourSeats(r.Members);
        Room.Members = r.Members;
        // Fields are copied one by one into the existing Room, so its Config and State are left as
        // they are.
        Room.Owner = r.Owner;
        Room.Guests = r.Guests;
        Room.GameCount = r.GameCount;
        Room.DisconnectedList = r.DisconnectedList;
        CurrentPos = -1;
        Delta = 0;
        if (IsMember()) SortMembers();
        LoadSeats();
        Owner();
        if (Room.Config.CalPoint) Send(Commands.ROOM_GET_SCORES, null);
    }

    // ---- standing up and leaving ----

    /// <summary>Stands up (a seated player becomes a guest).</summary>
    public void Member2Guest()
    {
        if (IsMember()) Send(Commands.ROOM_TO_GUEST, null);
    }

    private void OnMember2Guest(SocketMsg msg, Room? room)
    {
        if (!msg.Success) return;
        if (room is not null) Init(room);
    }

    /// <summary>The leave control: a guest leaves at once, a member is asked first.</summary>
    public void Leave()
    {
        if (!IsMember())
        {
            LeaveNow();
            return;
        }
        Manager.Confirm(Room.State <= 0 ? TxtAskLeave : TxtAskLeaveInRound, yes =>
        {
            if (yes) LeaveNow();
        }, true, true);
    }

    private void LeaveNow()
    {
        Send(Commands.ROOM_LEAVE, null);
        // Read before closing, so the decision to go to the area view does not depend on what
        // Close does to the flag. The server's reply to the leave message is not awaited.
        var toArea = gIsGameReconnect;
        CloseAbove();
        Close();
        if (toArea) Go(Views.Area);
    }

    // ---- invitations ----

    private void OnShowMInvites(SocketMsg msg, List<Member>? candidates)
    {
        if (!msg.Success) return;
        // A missing list still opens the panel, with no candidates.
        Invites.Show(candidates ?? new List<Member>());
    }

    private void OnROOM_INVITE2(SocketMsg msg)
    {
        if (!msg.Success && !string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
    }

    /// <summary>Invites a candidate from the invite panel.</summary>
    public void Invite(Member candidate) => Send(Commands.ROOM_INVITE2, candidate.UserName);

    // ---- the local player's reconnection ----

    private void OnReconnect(SocketMsg msg, ReconnectRoomInfo? info)
    {
        if (!msg.Success) return;
        if (info is null) return;
        game = info;
        _game = info.MySelf;
        HoldHand(_game);
        LoadDisconnectedList();
        for (var i = 0; i < Seats.Count; i++)
            Seats[i].Reconnect(Seats[i].IsPlayer ? _game : null);
        // The state is not rebuilt yet: the deadline needs the clock offset, which the answer to
        // this message supplies.
        Send(Commands.DATETIME_SERVER, null);
    }

    private void OnDateTimeServer(SocketMsg msg, string? text)
    {
        if (!msg.Success) return;
        // A text without a zone is read as UTC, and one with a zone is converted to it. If parsing
        // fails, the rebuild does not run.
        if (!DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal,
                out var server)) return;
        var now = DeviceNow;
        if (GameManager.HasInstance) GameManager.Instance.SetServerTime(server);
        // Device minus server, in seconds: a device at 12:00:10 with the server at 12:00:00 gives
        // 10. Adding it to a server time gives the device's reading.
        TimeLech = (now - server).TotalSeconds;
        HandleReconnect();
    }

    /// <summary>Rebuilds the arranging state from the reconnection record and the clock offset.</summary>
    public void HandleReconnect()
    {
        var mine = game?.MySelf;
        if (mine is null)
        {
            Loading(false);
            return;
        }
        // The window's end on the device clock. A start at 12:00:00 with an offset of 10 ends at
        // 12:01:14; at 12:00:30 on the device, 44 seconds are left.
        var deadline = mine.StartTime.AddSeconds(TimeLech + ReconnectWindowSeconds);
        var now = DeviceNow;
        // With the window over there is nothing left to arrange, so only the loading sign is
        // removed.
        if (deadline <= now)
        {
            Loading(false);
            return;
        }
        var left = (int)(deadline - now).TotalSeconds;
        RoundLoadBoard(_game ?? mine);
        var me = MyName is { } n ? IdxView(n) : -1;
        // From room state 2 on, arranging is closed even if time is left: the board is hidden, the
        // wait stops and no window is opened. A missing room counts as state 0.
        if ((game!.Room?.State ?? 0) >= 2)
        {
            RoundShowArrangeButton(false);
            RoundShowBoard(false);
            Loading(false);
            Wait.Reset();
            if (me >= 0) Seats[me].Out(true);
            RoundSeatFailure(_game?.IsFailure == true);
            return;
        }
        // A special hand counts only in areas below 2, while BaoBinh counts in all of them. Such a
        // hand needs no arranging, so it is submitted at once, and the window still runs for the
        // time left.
        if (_game is { } g && ((g.MauBinh != MbSpecialType.NONE && Room.Config.Area < 2) || g.BaoBinh))
        {
            RoundSeatSpecial(g.MauBinh);
            RoundShowArrangeButton(false);
            RoundShowBoard(false);
            RoundSubmit();
            OpenWindow(left);
            Loading(false);
            RoundSeatFailure(false);
            return;
        }
        // Failure is checked only on a full hand of 13, and on a copy, so the check cannot disturb
        // the order of the held cards.
        if (_game is { Cards.Count: 13 } cards)
            RoundSeatFailure(MbUtils.Failure(Utils.Copy(cards.Cards)!));
        var member = IsMember() && _game is not null;
        RoundShowArrangeButton(member);
        // A player who has already finished gets the button to arrange again, but the board does
        // not open by itself.
        if (member && !_game!.Done) RoundShowBoard(true);
        OpenWindow(left);
        Loading(false);
    }

    private void OpenWindow(int seconds)
    {
        // Keeps the end as a device time, while RoundWaitEnd gets the plain number of seconds.
        EndAt = DeviceNow.AddSeconds(seconds);
        RoundWaitEnd(seconds);
    }

    // ---- reset questions ----

    /// <summary>Asks the owner of a score table whether to reset the sheet.</summary>
    public void AskResetScores(string text)
    {
        // Callers such as MemberOut need not check who is asking: for anyone but the owner this
        // does nothing.
        if (!IsOwner()) return;
        Manager.Confirm(text, yes =>
        {
            if (yes) ResetScores();
        }, true, true);
    }
}
