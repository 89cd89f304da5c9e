/*
 * Runs one round at the table, from the deal to the reset, driven by server messages and keyed
 * timers. OnPlay sets the room state to 1 and starts the dealer, EndOfDeal opens the arranging
 * window, and OnMb plays the result steps 0 to 8, the last of which schedules ResetRound to put
 * the state back to 0. BuildRound has to run before the other hooks, which use the widgets and
 * seat views it creates. The local cards live in Hand: a swap changes it at once, and the server's
 * answer then confirms or reverts it.
 */
using System.Numerics;
using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

// The round side of the table: deal, arranging window, submissions, the nine result steps and the reset.
public sealed partial class MbController : IRoundTable, IFinishTable
{
    public const string TxtPotRound = "Ván mới bắt đầu, mỗi người vào gà 1 điểm !!!";
    public const string TxtDropped = "Có người chơi đã thoát bàn trong lúc chia bài !";
    public const string TxtNoSpecial = "Bài của bạn không đủ điều kiện tới trắng";
    public const string TxtOutOfMoney = "Bạn đã bị kích ra khỏi bàn vì không đủ tiền tiếp tục ván đấu !";

    /// <summary>
    /// Timer keys: a pending timer is cancelled by its key, so adding and removing must use the
    /// same constant.
    /// </summary>
    public const string TimerEndDevise = "WAIT_END_DEVISE";
    public const string TimerWaitEnd = "WaitEnd";
    public const string TimerReset = "RESET_BATTLE";
    public const string TimerOnStart = "WAIT_ON_START";
    public const string TimerEndGame = "WAIT_END_GAME";

    /// <summary>
    /// Follows from the dealer's timing: the thirteenth round of cards leaves at 13 × 0.15 = 1.95
    /// s, waits 0.1 s and flies 0.15 s, landing at about 2.2 s. A change to the timing constants of
    /// Devise or CardTmp has to be carried over here.
    /// </summary>
    public const double DealSeconds = 2.2;
    public const int ArrangeSeconds = 60;
    public const double ResultHoldSeconds = 5;

    /// <summary>The round side of every seat, view order.</summary>
    public List<MbPlayer> MbPlayers { get; } = new();
    public UISort Board { get; private set; } = null!;
    public Devise Dealer { get; private set; } = null!;
    public UIFinishGame FinishGame { get; private set; } = null!;
    public Button btnArrange { get; private set; } = null!;
    /// <summary>The arranging window's clock.</summary>
    public EClock RoundClock { get; private set; } = null!;
    /// <summary>The step banner (compare hand 1, 2, 3 and the ace bonus).</summary>
    public Picture StepBanner { get; private set; } = null!;
    /// <summary>"Chi 1/2/3" beside the bottom seat's hands.</summary>
    public Node HandNumbers { get; private set; } = null!;
    public MbSoundComponent Sound { get; } = new();

    /// <summary>One handler per seat view, called for each result step.</summary>
    public event Action<MbBattle, int>? BattleHandles;

    /// <summary>
    /// Banners of result steps 2, 3 and 4, read as Banners[step - 2].
    /// </summary>
    private static readonly string[] Banners = [BundleManager.MbMoreText[0], BundleManager.MbMoreText[1], BundleManager.MbMoreText[2]];

    /// <summary>
    /// Expects the controller component, its Seats and the "Seats/{i}/Cards" and "Center" nodes to
    /// exist already, because it looks them up and attaches the round's widgets to them.
    /// </summary>
    static partial void BuildRound(Node root)
    {
        var c = root.GetComponent<MbController>()!;
        // Seat views are added in view order, so one index addresses the same place in MbPlayers,
        // Seats and Room.Members; the handlers below rely on that.
        for (var i = 0; i < Room.Seats; i++)
        {
            var cards = root.Find($"Seats/{i}/Cards")!;
            var seat = c.Seats[i];
            // Seat 0 is the bottom seat, whose cards are drawn larger (100 × 140 against 84 ×
            // 118).
            var big = i == 0;
            // The left seat's right side is where the step banner stands.
            var player = MbPlayer.Build(cards, i, c, big ? 100 : 84, big ? 140 : 118, amountsLeft: i == 3);
            player.Look = new SeatLook(seat);
            c.MbPlayers.Add(player);
            AddBlank(seat.Avatar.Node);
        }

        var numbers = Widgets.Node(root.Find("Seats/0/Cards")!, "HandNumbers", 80, 300);
        numbers.At(-230, 0);
        for (var h = 0; h < 3; h++)
        {
            var t = Widgets.Label(numbers, h.ToString(), "Chi " + (h + 1), 24, Theme.Accent, HAlign.Right, 90, 36);
            t.Bold = true;
            t.Outline = true;
            // Beside the strip of each row that the row in front leaves visible.
            var rowY = (h - 1) * 140 * 0.42f;
            // With 140-high cards, rowY is -58.8, 0 and 58.8. The front row (h = 0) keeps its
            // centre; the others move by 70 - 29.4 = 40.6, giving 40.6 and 99.4.
            t.Node.At(0, h == 0 ? rowY : rowY + 70 - 140 * 0.21f);
        }
        numbers.SetActive(false);
        c.HandNumbers = numbers;

        var centre = root.Find("Center")!;
        c.Dealer = Devise.Build(centre);
        // The dealer reads the table's isDrop through Parent, both to stop launching cards and to
        // decide whether a landed card is shown.
        c.Dealer.Parent = c;

        var banner = Widgets.Picture(centre, "StepBanner", Banners[0], 560, 187);
        banner.PreserveAspect = true;
        banner.Node.At(0, 60);
        banner.Node.ReceivesPointer = false;
        banner.Node.SetActive(false);
        c.StepBanner = banner;

        var clockNode = Widgets.Node(root, "RoundClock", 130, 130);
        clockNode.At(0, 30);   // the middle of the felt: clear of every seat's cards
        var disc = Widgets.Picture(clockNode, "Disc", BundleManager.BlankAvatar, 130, 130);
        disc.Color = Color.Hex(0x0B1122E6);
        var icon = Widgets.Picture(clockNode, "Icon", RoundArt.Clock, 130, 130);
        icon.Node.Opacity = 0.35f;
        var lbl = Widgets.Label(clockNode, "Label", "0", 56, Theme.Accent, HAlign.Center, 130, 80);
        lbl.Bold = true;
        lbl.Outline = true;
        c.RoundClock = clockNode.AddComponent<EClock>();
        c.RoundClock.Label = lbl;
        clockNode.SetActive(false);

        c.btnArrange = Widgets.Button(root, "btnArrange", "Xếp bài", 300, 96, ButtonStyle.Accent, 36);
        c.btnArrange.Node.Anchored(0.5f, 0).At(180, 24);
        c.btnArrange.OnClick += c.ShowUISort;
        c.btnArrange.Node.SetActive(false);

        c.Board = UISort.Build(root, c);
        c.Board.Node.At(0, -15);
        c.FinishGame = UIFinishGame.Build(root, c);
    }

    private static void AddBlank(Node avatar)
    {
        // The name is the key: an avatar that already has a "_Blank" child gets no second one, and
        // SeatLook.Blank finds the cover by the same name.
        if (avatar.Find("_Blank") is not null) return;
        var blank = Widgets.Picture(avatar, "_Blank", BundleManager.BlankAvatar, 176, 176);
        blank.Color = Color.Hex(0x00000066);
        blank.Node.At(0, 40);
        blank.Node.ReceivesPointer = false;
        blank.Node.SetActive(false);
    }

    /// <summary>The avatar side of a seat as the round's seat view needs it.</summary>
    private sealed class SeatLook(MbSeat seat) : ISeatLook
    {
        public void Playing(bool playing)
        {
            // Without a host the avatar's look is left unchanged; the other members work either
            // way.
            if (seat.Avatar.Node.Host is null) return;
            if (playing) seat.Avatar.ToPlaying();
            else seat.Avatar.ToNormal();
        }

        public void Blank(bool shown) => seat.Avatar.Node.Find("_Blank")?.SetActive(shown);
        public void Tappable(bool tappable) => seat.Avatar.ImageButton.Interactable = tappable;
        public void Refresh() => seat.ProfileHandle();
    }

    partial void RoundHandlers(SessionListeners listeners) => listeners
        .On<MbGame>(Commands.ROOM_PLAY, OnPlay)
        .On<SortResult>(Commands.ROOM_ON_SORT_UI, OnSort)
        // The swap reply reads its own payload: an answer that cannot be read is not a refusal (the board keeps
        // the exchange until the server's next word), while a typed listener would see it as one.
        .On(Events.MB_SWAP, OnSwap)
        .On<MbBattle>(Commands.ROOM_GAME_RESULT, OnMb)
        .On(Commands.ROOM_DROP_GAME, OnDropGame)
        .On<MbSpecialType>(Commands.ROOM_DECLARE_SPECIAL, OnSubmitSpecialResponse);

    /// <summary>
    /// Adds one handler per seat view on each call, so a second call would make every seat play
    /// each result step twice. It must follow BuildRound, which fills MbPlayers.
    /// </summary>
    partial void RoundSubscribeSeats()
    {
        foreach (var p in MbPlayers) BattleHandles += p.BattleHandle;
    }

    partial void RoundOnInit()
    {
        Board.Hide();
        Dealer.Node.SetActive(false);
        btnArrange.Node.SetActive(false);
        FinishGame.Hide();
    }

    partial void RoundPlaySound(int type) => Sound.PlayByType(type);
    partial void RoundLoadBoard(MbGame game) => Board.Initialize(game);
    partial void RoundShowBoard(bool show) => Board.Node.SetActive(show);
    partial void RoundShowArrangeButton(bool show) => btnArrange.Node.SetActive(show);
    partial void RoundSubmit() => Submit();
    partial void RoundWaitEnd(int seconds) => WaitEnd(seconds);
    /// <summary>
    /// LocalSeat is null for a spectator, so this and the next hook then do nothing.
    /// </summary>
    partial void RoundSeatFailure(bool value) => LocalSeat?.Failure(value);
    partial void RoundSeatSpecial(MbSpecialType type) => LocalSeat?.Special(type);
    partial void RoundOnClose() => Dealer.Sound.Stop();

    /// <summary>The local player's seat view, when he is seated.</summary>
    public MbPlayer? LocalSeat => IdxView(MyName) is var i and >= 0 ? MbPlayers[i] : null;

    /// <summary>
    /// Gives the dealer its own game object, apart from the one whose card list HoldHand replaces.
    /// </summary>
    private static MbGame? Copy(MbGame? g) => g is null ? null : Utils.Copy(g);

    /// <summary>
    /// The foul check works on a copy, so whatever it does to its list cannot disturb the hand
    /// being drawn. A missing list becomes an empty one.
    /// </summary>
    private static List<Card> CopyCards(MbGame g) => Utils.Copy(g.Cards) ?? new List<Card>();

    // ---- start and deal ----

    private void OnPlay(SocketMsg msg, MbGame? dealt)
    {
        // Stored before the success check, so a refused start also replaces the previous round's
        // game.
        _game = dealt;
        isDrop = false;
        if (!msg.Success)
        {
            // A start refused without a text (or a deal that could not be read) shows no empty toast.
            if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
            Owner();
            return;
        }
        // Has to come before the dealer starts: a landing card is shown only while the room state
        // is above 0, and BeginPlay sets it to 1.
        BeginPlay();
        AddTimer(TimerEndDevise, DealSeconds, EndOfDeal);
        isDevise = true;
        // Marks who was dealt in; EndOfDeal opens cards only for members with this flag.
        foreach (var m in Room.Members)
            if (m is not null) m.IsPlay = true;
        Dealer.OnDevise(MbPlayers, Copy(_game), Room);
        var member = IsMember();
        // Joins _game and Hand before the board is initialized from _game, so the board starts
        // from the hand's own list.
        HoldHand(_game);
        // The board needs a full hand of 13; a spectator or an incomplete deal leaves it
        // uninitialized.
        if (member && _game is { Cards.Count: 13 }) Board.Initialize(_game);
        if (Room.Config.RaisingChick && member)
        {
            MessageServices.Toast(TxtPotRound);
            RefreshChickLabel();
            foreach (var m in Room.Members)
                if (m is not null) m.Extension().ChickAccumulate = true;
        }
    }

    private void BeginPlay()
    {
        Room.State = 1;
        // Counted as soon as the deal starts; OnDropGame takes it back if the round is dropped.
        Room.GameCount++;
        Info.Load(Room.Config, Room.Id, Room.GameCount);
        isDevise = true;
        FinishGame.Hide();
        HandNumbers.SetActive(IsMember());
        Loading(false);
        for (var i = 0; i < MbPlayers.Count; i++)
        {
            MbPlayers[i].Play();
            if (Room.Members[i] is { } m) m.State = 1;
        }
        Wait.Reset();
        foreach (var s in Seats) s.Avatar.HideRing();
        Dealer.Node.SetActive(true);
        Manager.CloseConfirm();
    }

    /// <summary>
    /// Runs from the timer set in OnPlay and ends the deal in one of two ways: a dropped round is
    /// cleared and the room fetched again, otherwise the cards are completed and the arranging
    /// window opens.
    /// </summary>
    private void EndOfDeal()
    {
        isDevise = false;
        Dealer.Node.SetActive(false);
        if (isDrop)
        {
            MessageServices.Toast(TxtDropped);
            Room.State = 0;
            foreach (var s in Seats) s.Init();
            HandNumbers.SetActive(false);
            ForgetChangePosition();
            FetchRoom();
            return;
        }
        for (var i = 0; i < MbPlayers.Count && i < Room.Members.Count; i++)
        {
            if (Room.Members[i] is not { IsPlay: true }) continue;
            // Catches up on cards whose flight has not landed yet, so the seat is complete
            // whatever the frame rate.
            foreach (var c in MbPlayers[i].Cards)
                if (!c.Visible) c.Show();
            MbPlayers[i].Sorting(false);
        }
        var member = IsMember();
        // A dealt special hand is declared without the player's help when the area is below 2.
        // Submit skips its foul check here, since that check requires MauBinh to be NONE, and it
        // hides the board again.
        if (_game is { MauBinh: not MbSpecialType.NONE } g && Room.Config.Area < 2)
        {
            Sound.PlayByType(MbSoundComponent.JOIN);
            LocalSeat?.Special(g.MauBinh);
            btnArrange.Node.SetActive(false);
            Board.Show();
            Submit();
        }
        else
        {
            // A spectator, or a member without a readable deal, gets neither the button nor the
            // board.
            var can = member && _game is not null;
            btnArrange.Node.SetActive(can);
            Board.Node.SetActive(can);
        }
        WaitEnd(ArrangeSeconds);
    }

    /// <summary>Opens the arranging window; a second call while it is open keeps the timer but restarts the clock.</summary>
    public void WaitEnd(int seconds)
    {
        // A dropped round must not open a window, since its clock and timer would run into the
        // waiting table.
        if (isDrop) return;
        RoundClock.Init(seconds, null);
        // The same deadline as the clock, kept as a point in time for readers of
        // IRoundTable.EndAt.
        EndAt = DeviceNow.AddSeconds(seconds);
        Log("time2s " + seconds, LogLevel.Info);
        // A window already open keeps its timer (the keyed timers refuse a pending key and log it).
        AddTimer(TimerWaitEnd, seconds, () =>
        {
            btnArrange.Node.SetActive(false);
            Board.Hide();
            RoundClock.Reset();
        });
    }

    // ---- arranging ----

    /// <summary>The arrange button: reopens the board (the server takes it as arranging again).</summary>
    public void ShowUISort()
    {
        Board.Show();
        // The same empty message that Submit sends; the resulting state comes back as
        // SortResult.Done and reaches the seat through OnSort.
        Send(Commands.ROOM_ON_SORT_UI, null);
        // The foul mark belonged to the submitted order; Submit judges the hand anew.
        LocalSeat?.Failure(false);
    }

    /// <summary>The local player's cards: the board and the local seat draw this one list.</summary>
    public MbHand Hand { get; } = new();

    /// <summary>Makes <paramref name="game"/>'s cards the table's hand (a deal or a reconnection).</summary>
    private void HoldHand(MbGame? game)
    {
        // No game leaves the current hand as it is.
        if (game is null) return;
        Hand.Load(game.Cards);
        // Submit and SubmitSpecial read _game.Cards, so it has to be the hand's list for them to
        // judge the player's arrangement and not the dealt order.
        game.Cards = Hand.Cards;
    }

    public void Swap(int source, int target)
    {
        // An exchange the hand rejects is neither drawn nor sent. An accepted one is shown before
        // the server answers, and OnSwap settles it later.
        if (_game is null || !Hand.Exchange(source, target)) return;
        if (LocalSeat is { } seat)
        {
            seat.Redraw(source, Hand.Cards[source]);
            seat.Redraw(target, Hand.Cards[target]);
        }
        Send(Events.MB_SWAP, new SwapMessage { Source = source, Target = target });
    }

    /// <summary>
    /// The server's answer to a swap. A refusal drops it: the board and the seat go back to the server's order and
    /// the reply's message is shown.
    /// </summary>
    private void OnSwap(SocketMsg msg)
    {
        bool moved;
        if (msg.Success)
        {
            SwapResult? r;
            try { r = msg.To<SwapResult>(); }
            catch (System.Text.Json.JsonException e)
            {
                Logged.Log("Swap reply: " + e.Message, LogLevel.Error);
                return;
            }
            // An answer naming another player is ignored; one without a name is taken as the local
            // player's.
            if (r is null || (r.UserName is { } who && who != MyName)) return;
            moved = Hand.Accept(r.Source, r.Target);
        }
        else
        {
            moved = Hand.Refuse();
            if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
        }
        // False means the hand did not change, so what is on screen already matches it.
        if (!moved) return;
        Board.Redraw();
        // Redraws every position and not just two, because going back to the server's order can
        // move more cards than the last exchange did.
        if (LocalSeat is { } seat)
            for (var i = 0; i < Hand.Cards.Count; i++) seat.Redraw(i, Hand.Cards[i]);
    }

    public void Submit()
    {
        Send(Commands.ROOM_ON_SORT_UI, null);
        // Marks a foul on the local seat at once, without waiting for the server. A special hand
        // or an incomplete one is not judged.
        if (_game is { MauBinh: MbSpecialType.NONE, Cards.Count: 13 } g) LocalSeat?.Failure(MbUtils.Failure(CopyCards(g)));
        Board.Hide();
    }

    /// <summary>
    /// Checks locally that the hand is complete and not fouled, then only sends the request; board,
    /// button and seat change when OnSubmitSpecialResponse receives the acceptance.
    /// </summary>
    public void SubmitSpecial()
    {
        if (_game is not { Cards.Count: 13 } g) return;
        if (MbUtils.Failure(CopyCards(g)))
        {
            MessageServices.Toast(TxtNoSpecial);
            return;
        }
        Send(Commands.ROOM_DECLARE_SPECIAL, null);
    }

    private void OnSubmitSpecialResponse(SocketMsg msg, MbSpecialType type)
    {
        if (!msg.Success) return;
        // Enum.IsDefined rejects a number outside the enum, which a cast or deserialized value can
        // hold.
        if (type == MbSpecialType.NONE || !Enum.IsDefined(type)) return;
        Board.Hide();
        btnArrange.Node.SetActive(false);
        LocalSeat?.Special(type);
    }

    private void OnSort(SocketMsg msg, SortResult? sorted)
    {
        if (!msg.Success || sorted is not { UserName: { } user } r) return;
        var i = IdxView(user);
        if (i >= 0) MbPlayers[i].Sorting(r.Done);
        // Recounts the seats on each message instead of keeping a counter, so repeated messages or
        // a player who reopens his board cannot skew it. With four seated and three done, nothing
        // closes; the fourth closes the board for all.
        var done = 0;
        for (var s = 0; s < MbPlayers.Count; s++)
            if (Room.Members[s] is not null && MbPlayers[s].IsSort) done++;
        if (done != SeatedCount) return;
        Board.Reset();
        btnArrange.Node.SetActive(false);
        RoundClock.Reset();
    }

    // ---- results ----

    private void OnMb(SocketMsg msg, MbBattle? battle)
    {
        // State 0 means the round was dropped or already reset, so a late result must not start
        // the sequence again.
        if (Room.State == 0) return;
        isDrop = false;
        RemoveTimer(TimerEndGame);
        RoundClock.Reset();
        Board.Reset();
        Board.Hide();
        Room.State = 2;
        if (!msg.Success || battle is not { } b) return;
        _battle = b;
        var step = b.CurrentResult;
        // A currentStep of -1 with a later step means the earlier ones were not played here, so
        // they are caught up first. For step 4: Prepare plays step 0, then step 1 runs, parts 0
        // and 1 are shown (4 > 2 and 4 > 3, but not 4 > 4), and the switch plays step 4 itself.
        if (currentStep == -1 && step > 0)
        {
            Prepare(b);
            if (step > 1) BattleHandles?.Invoke(b, 1);
            for (var part = 0; part < 3; part++)
                if (step > part + 2)
                    foreach (var p in MbPlayers) p.ShowPart(part);
            if (step > 5) BattleHandles?.Invoke(b, 5);
        }
        currentStep = step;
        FinishGame.Load(b);
        switch (step)
        {
            case 0:
                RemoveTimer(TimerWaitEnd);
                Prepare(b);
                break;
            case 1:
                BattleHandles?.Invoke(b, 1);
                break;
            case 2:
            case 3:
            case 4:
                // One key per step, so the delayed banner of one comparison does not share a timer
                // with the next. The banner is hidden first, which keeps the change of picture out
                // of sight.
                var key = $"Compare({step})";
                StepBanner.Node.SetActive(false);
                StepBanner.Sprite = Banners[step - 2];
                AddTimer(key, 1, () => StepBanner.Node.SetActive(true));
                BattleHandles?.Invoke(b, step);
                break;
            case 5:
                StepBanner.Node.SetActive(false);
                BattleHandles?.Invoke(b, 5);
                break;
            case 6:
                // Step 6 plays only when at least one player has a nonzero ace bonus, gain or
                // loss.
                if (b.GameResults.Values.Any(r => r is { BonusACard: not 0 }))
                {
                    StepBanner.Sprite = RoundArt.More(10);
                    StepBanner.Node.SetActive(true);
                    BattleHandles?.Invoke(b, 6);
                }
                else foreach (var p in MbPlayers) p.HideAmounts();   // the all-hands amounts end with their step
                break;
            case 7:
                StepBanner.Node.SetActive(false);
                EmptyPot();
                BattleHandles?.Invoke(b, 7);
                break;
            case 8:
                StepBanner.Node.SetActive(false);
                // Spectators hear neither sound, as there is no result of their own to look up.
                if (IsMember() && MyName is { } me)
                    Sound.PlayByType(b.IsWin(me) ? MbSoundComponent.WIN : MbSoundComponent.LOSE);
                BattleHandles?.Invoke(b, 8);
                AddTimer(TimerReset, ResultHoldSeconds, ResetRound);
                break;
        }
    }

    /// <summary>
    /// Closes the arranging phase and sends step 0 to the seats; used both for step 0 itself and
    /// for catching up in the middle of the results.
    /// </summary>
    private void Prepare(MbBattle b)
    {
        RemoveTimer(TimerOnStart);
        RemoveTimer(TimerWaitEnd);
        RoundClock.Reset();
        btnArrange.Node.SetActive(false);
        BattleHandles?.Invoke(b, 0);
    }

    /// <summary>The end-of-round reset, 5 s after the last step.</summary>
    public void ResetRound()
    {
        Room.State = 0;
        var member = IsMember();
        if (member) IsAlreadyRequest = false;
        isDrop = false;
        foreach (var s in Seats) s.Init();
        HandNumbers.SetActive(false);
        // A position change that arrived during the round is applied now, in place of the removal
        // of leaving members below.
        if (msgOnChangePosition is not null) ApplyPendingChangePosition();
        else
        {
            // Must be asked before the loop, which clears the -1 states this test looks for.
            if (Room.Config.CalPoint && Room.Members.Any(m => m is { State: -1 })) AskResetScores(TxtAskResetRound);
            for (var i = 0; i < Room.Members.Count; i++)
            {
                if (Room.Members[i] is not { State: -1 } m) continue;
                // The local player keeps his seat and returns to state 0, while others in state -1
                // are taken off the table.
                if (m.UserName == MyName)
                {
                    m.State = 0;
                    Seats[i].Out(false);
                    continue;
                }
                Room.Members[i] = null;
                Seats[i].Init(null);
            }
        }
        // Read again because the seat changes above may have altered the membership.
        member = IsMember();
        LoadSlot();
        FinishGame.Show(autoClose: true);
        var mine = Room.FindMember(MyName);
        // Prefers the signed-in profile's balance, then the one in the seat's record, then 0.
        var zen = Me?.Zen ?? mine?.Details.Zen ?? 0;
        // The limit itself is too little: at a cost of 1000, a balance of 5000 is out and 5001
        // stays. The 5L makes the product a long, so a large cost cannot overflow an int.
        if (member && zen <= 5L * Room.Config.Cost)
        {
            // The notice waits until the end-of-round table closes, so the player sees the results
            // first; leaving is sent only from its callback.
            FinishGame.OnClose = () => Manager.Confirm(TxtOutOfMoney, _ =>
            {
                Send(Commands.ROOM_LEAVE, null);
                Close();
            }, false, true);
        }
        else Owner();
    }

    private void OnDropGame(SocketMsg msg)
    {
        if (!msg.Success) return;
        // Takes back the increment made in BeginPlay, since a dropped round does not count.
        Room.GameCount--;
        Info.Load(Room.Config, Room.Id, Room.GameCount);
        isDrop = true;
        MessageServices.Toast(TxtDropped);
        // From here cards still in the air are hidden as they land, and OnMb ignores results of
        // the dropped round.
        Room.State = 0;
        foreach (var s in Seats) s.Init();
        HandNumbers.SetActive(false);
        ForgetChangePosition();
        Board.Hide();
        btnArrange.Node.SetActive(false);
        RoundClock.Reset();
        // The dropped round's window must not close the next round's board.
        RemoveTimer(TimerWaitEnd);
        if (Room.Config.RaisingChick && IsMember()) AskPotRequirement();
        FetchRoom();
    }

    /// <summary>The application regained (or lost) the focus: a waiting table drops any card still shown.</summary>
    public void OnApplicationFocus(bool focus)
    {
        // Cards are cleared only while no round runs; in states 1 and 2 they belong to the deal.
        if (!focus || Room.State != 0) return;
        foreach (var p in MbPlayers)
            foreach (var c in p.Cards)
                if (c.Visible) c.Hide();
    }

    /// <summary>The end-of-deal table's replay button between deals: the replay opens over the table.</summary>
    public void ViewLastDeal(string userName)
    {
        if (GameManager.HasInstance) GameManager.Instance.ShowBattleOne(userName);
    }

    /// <summary>The end-of-deal table's replay button while a round runs: leave and watch the deal.</summary>
    public void LeaveToLastDeal(string userName)
    {
        // The leave request goes out before the table closes, and the replay is opened in between.
        Send(Commands.ROOM_LEAVE, null);
        if (GameManager.HasInstance) GameManager.Instance.ShowBattleOne(userName);
        Close();
    }
}
