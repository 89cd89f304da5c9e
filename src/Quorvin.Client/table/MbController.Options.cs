/*
 * Handles a table's settings changes, menu, shared pot and scores. Requests go out through Send,
 * and the On… handlers apply the server's replies to the shared Room, then redraw the seats and
 * labels from it. A settings change is therefore checked locally but takes effect only in
 * OnChangeSetting. Joining runs from AskPotRequirement through OnConfirmChickCoinRequire, with
 * AnswerPot in between when a contribution must be agreed to. The score reply serves two purposes,
 * told apart by isShowTblScore.
 */
namespace Quorvin.View;

// Room options, the chicken pot and the score sheet.
public sealed partial class MbController
{
    public const string TxtNoChangeInRound = "Ván đấu vẫn đang diễn ra, không được thay đổi cài đặt vào lúc này !";
    public const string TxtPotCostAndFlag = "Bàn có gà {0} Xu nên không thay đổi được mức cược và trạng thái nuôi gà !";
    public const string TxtPotFlag = "Bàn có gà {0} Xu nên không thay đổi được trạng thái nuôi gà !";
    public const string TxtPotCost = "Bàn có gà {0} Xu nên không thay đổi được mức cược !";
    public const string TxtOwnerCantAfford = "Bạn không đủ điều kiện để thay đổi mức cược của bàn !";
    public const string TxtMemberCantAfford = "Bạn không thể thay đổi mức cược của bàn !";
    public const string TxtPasswordChanged = "Bàn đã thay đổi thông tin. Mật khẩu bàn {0}";
    public const string TxtPotNotEnough = "Bạn không đủ điều kiện vào bàn !";
    public const string TxtPotAsk = "Bàn có góp gà, bạn cần góp {0} Xu để vào bàn ?";
    public const string TxtLogout = "Bạn muốn đăng xuất?";

    // ---- settings ----

    /// <summary>The settings panel's save, after its own checks.</summary>
    public void SubmitOption(RoomConfig next)
    {
        var cur = Room.Config;
        if (Room.State > 0)
        {
            MessageServices.Toast(TxtNoChangeInRound);
            return;
        }
        var pot = cur.HasChickPot();
        var flagChanged = cur.RaisingChick != next.RaisingChick;
        var costChanged = cur.Cost != next.Cost;
        var potText = Utils.C(cur.ChickCoin);
        // The combined case comes first because either single check below would also match it and
        // name only half of the problem. With an empty pot, none of the three applies.
        if (pot && flagChanged && costChanged)
        {
            MessageServices.Toast(string.Format(TxtPotCostAndFlag, potText));
            return;
        }
        if (pot && flagChanged)
        {
            MessageServices.Toast(string.Format(TxtPotFlag, potText));
            return;
        }
        if (pot && costChanged)
        {
            MessageServices.Toast(string.Format(TxtPotCost, potText));
            return;
        }
        if (costChanged)
        {
            // While the current config raises a pot, everyone needs one extra stake. The long
            // arithmetic keeps large stakes from overflowing an int.
            var extra = cur.RaisingChick ? (long)next.Cost : 0;
            // The owner needs 50 stakes plus the extra: at a new cost of 1,000 with the pot on,
            // 51,000 passes and 50,999 is refused. A missing player record counts as a balance of
            // 0.
            if ((Me?.Zen ?? 0) < 50L * next.Cost + extra)
            {
                MessageServices.Toast(TxtOwnerCantAfford);
                return;
            }
            foreach (var m in Room.Members)
            {
                if (m is null) continue;
                // Each seated member needs 5 stakes plus the extra, so 6,000 in the same example.
                // One member below that blocks the change for the whole table.
                if (m.Details.Zen < 5L * next.Cost + extra)
                {
                    MessageServices.Toast(TxtMemberCantAfford);
                    return;
                }
            }
        }
        // Room.Config is left untouched here; the panel closes without waiting, and a refusal
        // arrives later as a toast from OnChangeSetting.
        Send(Commands.ROOM_CHANGE_SETTING, next);
        Option.Hide();
    }

    /// <summary>
    /// Applies the settings the server announces. A failure only shows the server's text, and a
    /// success without a config changes nothing.
    /// </summary>
    private void OnChangeSetting(SocketMsg msg, RoomConfig? next)
    {
        if (!msg.Success)
        {
            if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
            return;
        }
        if (next is null) return;
        var old = Room.Config;
        // Must compare against the old config, so it runs before the replacement below. Only
        // seated players are shown the new password, and it takes precedence over the server's own
        // message; a removed password falls through to that message.
        if (next.Password != old.Password && !string.IsNullOrEmpty(next.Password) && IsMember())
            MessageServices.Toast(string.Format(TxtPasswordChanged, next.Password));
        else if (!string.IsNullOrEmpty(msg.Message))
            MessageServices.Toast(msg.Message);
        // A pending seat request is dropped on any settings change at a table that had approval
        // on, even if approval stays on.
        if (old.Approval && IsAlreadyRequest) IsAlreadyRequest = false;
        // Has to precede the refreshes below: RefreshChickLabel, RefreshControls and LoadSlot all
        // read Room.Config rather than next.
        Room.Config = next;
        Info.Load(next, Room.Id, Room.GameCount);
        ChickBlock.SetActive(next.RaisingChick);
        RefreshChickLabel();
        Option.Load(next);
        foreach (var s in Seats) s.Avatar.ShowScoreBlock(next.CalPoint);
        RefreshControls();
        LoadSlot();
    }

    /// <summary>The table's menu button.</summary>
    public void ShowSetting() => Menu.Show();

    /// <summary>A menu entry: 0 settings panel, 1 report screen, 2 sign out.</summary>
    public void OnMenu(int entry)
    {
        // The menu closes first for every entry, so an unlisted number does nothing more than
        // close it.
        Menu.Hide();
        switch (entry)
        {
            case 0:
                Option.Show();
                break;
            case 1:
                Go(Views.BaoCaoBaoLoi);
                break;
            case 2:
                Manager.Confirm(TxtLogout, yes =>
                {
                    if (yes) SignOut();
                }, true, true);
                break;
        }
    }

    private void SignOut()
    {
        var manager = Manager;
        if (GameManager.HasInstance)
        {
            var root = GameManager.Instance;
            root.Net.Logout();
            root.Player = null;
            root.IsLogOut = true;
        }
        manager.CloseAll();
        manager.Load(Views.Login);
    }

    /// <summary>The chat button: no table chat yet.</summary>
    public void OpenChat()
    {
        // The toast appears only when there is no chat service instance. A missing or non-numeric
        // room id is passed as 0.
        if (ChService.Ins is { } chat) chat.ShowChat(false, int.TryParse(Room?.Id, out var id) ? id : 0);
        else MessageServices.Toast(TxtChatSoon);
    }

    // ---- chicken pot ----

    public void RefreshChickLabel() => lblRaisingChick.Value = Utils.C(Room.Config.ChickCoin);

    /// <summary>Asks the server what a newcomer must pay into the pot.</summary>
    public void AskPotRequirement() => Send(Commands.ROOM_GET_CHICK_COIN_REQUIRE, null);

    /// <summary>
    /// Decides what happens once the required pot payment is known: refuse, ask for agreement, or
    /// go straight on to the seat request.
    /// </summary>
    private void OnConfirmChickCoinRequire(SocketMsg msg, long required)
    {
        if (!msg.Success) return;
        var cost = (long)Room.Config.Cost;
        // The balance must be strictly above the requirement plus 19 stakes. With cost 1,000 and
        // required 3,000 the limit is 22,000: exactly 22,000 is refused, 22,001 passes.
        if (required + 20 * cost - cost >= (Me?.Zen ?? 0))
        {
            isWaitConfirm = false;
            MessageServices.Toast(TxtPotNotEnough);
            return;
        }
        // One stake is taken off the amount shown, so required 3,000 at cost 1,000 asks for 2,000.
        // A requirement of one stake or less needs no question.
        if (required > cost)
        {
            Manager.Confirm(string.Format(TxtPotAsk, Utils.C(required - cost)), AnswerPot, true, true);
            return;
        }
        // Nothing needs agreeing to any more, so a question still marked as waiting is closed
        // before the flag is cleared.
        if (isWaitConfirm) Manager.CloseConfirm();
        isWaitConfirm = false;
        // A seated member asks the requirement too (someone left, someone sat down); he has no seat to request.
        if (IsMember()) return;
        if (Room.Config.Approval)
        {
            Send(Commands.ROOM_JOIN_REQUEST, null);
            LoadSlot();
            IsAlreadyRequest = false;
        }
        else
        {
            // Without approval the seat is requested directly. currentIdxRequest is sent as it
            // stands when the reply arrives, so it must be set before the requirement is asked.
            Send(Commands.ROOM_JOIN_RESPONSE, currentIdxRequest);
        }
    }

    /// <summary>The answer to the pot contribution question.</summary>
    public void AnswerPot(bool yes)
    {
        isWaitConfirm = false;
        // Declining goes through Member2Guest whether or not the player is seated.
        if (!yes)
        {
            IsAlreadyRequest = false;
            Member2Guest();
            return;
        }
        // A seated player who agrees has no seat to request, so nothing is sent.
        if (IsMember()) return;
        if (Room.Config.Approval)
        {
            Send(Commands.ROOM_JOIN_REQUEST, null);
            LoadSlot();
            IsAlreadyRequest = true;
        }
        else
        {
            Send(Commands.ROOM_JOIN_RESPONSE, currentIdxRequest);
        }
    }

    private void OnCoinChick(SocketMsg msg, long pot)
    {
        if (!msg.Success) return;
        // The server sends the pot's total, not an increment, so it overwrites the held value.
        Room.Config.ChickCoin = pot;
        RefreshChickLabel();
    }

    private void OnChick(SocketMsg msg)
    {
        if (!msg.Success) return;
        EmptyPot();
    }

    private void OnShareChick(SocketMsg msg)
    {
        if (!msg.Success) return;
        EmptyPot();
    }

    /// <summary>The pot was taken.</summary>
    public void EmptyPot()
    {
        Room.Config.ChickCoin = 0;
        RefreshChickLabel();
    }

    // ---- score sheet ----

    /// <summary>The score-sheet control.</summary>
    public void ShowTblScore()
    {
        // Set before sending, because OnGetPoints uses it to tell this request from the silent one
        // Init sends at score-keeping tables.
        isShowTblScore = true;
        Loading(true);
        Send(Commands.ROOM_GET_SCORES, null);
    }

    /// <summary>
    /// Takes every score reply. Either it fills the score sheet or it updates the scores shown at
    /// the seats, never both.
    /// </summary>
    private void OnGetPoints(SocketMsg msg, Dictionary<string, Quorvin.Mb.MbPointModel>? data)
    {
        if (isShowTblScore)
        {
            // The flag is used up by one reply, so the next one refreshes the seats again. A
            // failed reply still loads the sheet, with null data.
            isShowTblScore = false;
            ScoreSheet.Load(msg.Success ? data : null, Room);
            return;
        }
        if (!msg.Success || data is null) return;
        foreach (var m in Room.Members)
        {
            // Empty seats and players absent from the reply are skipped and keep their previous
            // score; a player listed with null points gets 0.
            if (m?.UserName is null || !data.TryGetValue(m.UserName, out var pts)) continue;
            m.Details.Score = (int)(pts?.Total() ?? 0);
        }
        foreach (var s in Seats) s.ProfileHandle();
    }

    /// <summary>A reset question answered yes.</summary>
    public void ResetScores()
    {
        // Clears the display at once instead of waiting for the reply. OnResetPoints zeroes again
        // on success, which gives the same result.
        ZeroScores();
        Send(Commands.ROOM_RESET_SCORES, null);
    }

    private void OnResetPoints(SocketMsg msg)
    {
        if (msg.Success) ZeroScores();
    }

    private void ZeroScores()
    {
        foreach (var m in Room.Members)
            if (m is not null) m.Details.Score = 0;
        // Seats are redrawn only after all the scores have been cleared.
        foreach (var s in Seats) s.ProfileHandle();
    }
}
