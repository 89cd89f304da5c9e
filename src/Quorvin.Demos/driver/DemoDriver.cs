/*
 * Walks the client through sign-up, character creation and the lobby to a chosen screen, one small
 * step per frame. Attach turns the step name into an index, and Update runs a state machine that
 * waits for the expected screen, fills it in and moves to the next stage. The account and coin
 * steps branch off at the lobby through OpenAccountScreen, then pause before sample data is added.
 * Samples are serialized as server messages and handed to the client's own Receive, so they take
 * the path of incoming messages. Done prints the step and parks the machine; CaptureDemo attaches
 * this driver with "lobby" to get there first.
 */
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Desktop;

/// <summary>
/// Developer switch "--goto STEP": drives the client to one screen so the window can be checked (and screenshot)
/// without a person at the keyboard. Steps: login, signup (a refused sign-up), character, lobby, area, create,
/// table (a table created for real, with bots joining when the server has them).
/// The steps after "signup" register a fresh demo account on the server in use. Account screens from the lobby:
/// settings, profile, password (the change-password form), rankings (sample boards), events, friend (another
/// player's profile), avatar (a built-in avatar uploaded to the server and shown from its address),
/// profile-history (the profile's match-history tab). Coin screens: safe (an opened safe), topup, giftcode,
/// bank-log, bank-loan, bank-gift (the bank tab's panels) and gift-friend (the gift from another player's profile);
/// the demo player is given a VIP rank locally so the panels show their forms.
/// </summary>
public sealed class DemoDriver : Component
{
    /// <summary>
    /// Positions matter: Update compares the index with literal numbers, 0 to 6 for the steps up to
    /// the table and 7 onwards for those opened from the lobby. Add new steps at the end, or the
    /// comparisons shift.
    /// </summary>
    private static readonly string[] Order = ["login", "signup", "character", "lobby", "area", "create", "table",
        "settings", "profile", "password", "rankings", "events", "friend", "avatar", "profile-history",
        "safe", "topup", "giftcode", "bank-log", "bank-loan", "bank-gift", "gift-friend"];

    private ClientBoot _client = null!;
    private int _target;
    /// <summary>
    /// 0 waits for login, 1 for character creation, 2 for the lobby, 3 for the area and 4 for the
    /// table; 5 fills an account screen already opened, and 99 is finished.
    /// </summary>
    private int _stage;
    /// <summary>
    /// Seconds left before the next stage may run.
    /// </summary>
    private float _wait;
    private string _user = "";

    public static void Attach(Host host, ClientBoot client, string step)
    {
        var d = host.Root.AddComponent<DemoDriver>();
        d._client = client;
        // An unknown step gives -1 from IndexOf, which is raised to 0, so it stops at the login
        // screen.
        d._target = Math.Max(0, Array.IndexOf(Order, step));
        // The upper bound is exclusive, so the number runs from 10000 to 99998 and has five
        // digits. A random name makes a clash with an earlier demo account unlikely, though
        // nothing checks for one.
        d._user = "demo" + Random.Shared.Next(10000, 99999);
    }

    private ViewManager Views => _client.Views;
    private string? Top => Views.Current?.VName;

    public override void Update(float dt)
    {
        // The frame that uses up the wait also returns, so the stage runs on the frame after it.
        if (_wait > 0) { _wait -= dt; return; }
        var login = Views.Get<LoginController>(Quorvin.Views.Login);
        // The when guards do the waiting: until the expected screen is on top no case matches, and
        // the same stage is tried again next frame.
        switch (_stage)
        {
            case 0 when login is not null:
                if (_target == 0)
                {
                    login.txtUserName.Text = "tuananh88";
                    Done();
                    return;
                }
                login.OnChangeState(false);
                login.txtSiginUserName.Text = _user;
                login.txtSigninPhone.Text = "0912345678";
                login.txtSiginPasswork.Text = "abc124";
                if (_target == 1)
                {
                    // Differs from the password above in its last digit, which is what gets this
                    // sign-up refused.
                    login.txtSigninRetypePass.Text = "abc125";
                    login.Sigin();
                    Done();
                    return;
                }
                login.txtSigninRetypePass.Text = "abc124";
                login.Sigin();
                _stage = 1;
                break;
            case 1 when Top == Quorvin.Views.TaoNhanVat:
                var c = Views.Get<TaoNhanVatController>(Quorvin.Views.TaoNhanVat)!;
                // Drops the four letters of "demo", so demo48213 becomes "Tuấn Anh 48213".
                c.ipDisplayName.Text = "Tuấn Anh " + _user[4..];
                c.drNgay.Value = 6;
                c.drThang.Value = 2;
                // Written as an offset from 1945, so the value set is 45.
                c.drNam.Value = 1990 - 1945;
                if (_target == 2) { Done(); return; }
                c.SendData();
                _stage = 2;
                break;
            case 2 when Top == Quorvin.Views.Lobby:
                if (_target == 3) { Done(); return; }
                // Settings and everything after it in Order start from the lobby; only area,
                // create and table go on to the area screen.
                if (_target >= 7)
                {
                    OpenAccountScreen();
                    _stage = 5;
                    // Gives the opened screen time to settle before stage 5 puts samples into it.
                    _wait = 1.2f;
                    break;
                }
                Views.Get<LobbyController>(Quorvin.Views.Lobby)!.OpenArea(0);
                _stage = 3;
                _wait = 0.6f;
                break;
            // Must stay above the other stage 3 case: the switch takes the first match, and that
            // one's guard is also true for the table step, which would then end on sample rooms
            // without creating a table.
            case 3 when Top == Quorvin.Views.Area && _target == 6:
                var a6 = Views.Get<AreaController>(Quorvin.Views.Area)!;
                a6.OpenCreate();
                a6.createForm.tgNuoiga.IsOn = true;
                a6.createForm.Confirm();
                _stage = 4;
                break;
            case 4 when Top == Quorvin.Views.Mb:
                Done();
                return;
            // Runs for all the steps opened from the lobby; CoinSamples does nothing for names it
            // has no case for.
            case 5:
                if (Order[_target] == "rankings") SampleRankings();
                CoinSamples();
                Done();
                return;
            // Reached by area and create. Both get sample rooms; create also opens the form and
            // fills it, but doesn't confirm it, so no table is made.
            case 3 when Top == Quorvin.Views.Area:
                SampleRooms();
                if (_target == 5)
                {
                    var area = Views.Get<AreaController>(Quorvin.Views.Area)!;
                    area.OpenCreate();
                    area.createForm.tgNuoiga.IsOn = true;
                    area.createForm.tgRoomPass.IsOn = true;
                    area.createForm.ipPassword.Text = "1234";
                }
                Done();
                return;
        }
    }

    private void OpenAccountScreen()
    {
        // Uses the name rather than the index, so these cases don't depend on the order of the
        // list. Each case only opens or fills its screen; coin data that needs the screen in place
        // comes later from CoinSamples.
        switch (Order[_target])
        {
            case "settings":
                Views.Load(Quorvin.Views.Setting, true, null);
                break;
            case "profile":
                Views.Load(Quorvin.Views.Profile);
                break;
            case "password":
                Views.Load(Quorvin.Views.Profile);
                var p = Views.Get<ProfileController>(Quorvin.Views.Profile)!;
                p.ChangeP();
                p.ipOldPass.Text = "abc124";
                p.ipNewPass.Text = "matkhau2024";
                // One digit short of the new password, so the form is left holding a mismatch;
                // nothing after this submits it.
                p.ipRetypePass.Text = "matkhau202";
                break;
            case "profile-history":
                Views.Load(Quorvin.Views.Profile);
                Views.Get<ProfileController>(Quorvin.Views.Profile)!.TabToggles[2].IsOn = true;
                break;
            case "avatar":
                Views.Load(Quorvin.Views.Profile);
                ((InfoTab)Views.Get<ProfileController>(Quorvin.Views.Profile)!.profileView).Picked(InfoTab.BuiltInAvatars[6]);
                break;
            case "rankings":
                Views.Load(BangVangController.Name);
                break;
            case "events":
                Views.Load(SukienController.Name);
                break;
            case "safe" or "bank-loan" or "bank-gift" or "bank-log" or "gift-friend":
                // Done before the screen is loaded, so the rank is already in place when the
                // panels are built.
                MakeVip();
                if (Order[_target] == "safe") Views.Load(PKetSatController.Name);
                else if (Order[_target] == "gift-friend")
                    Views.Load(Quorvin.Views.TangxuCustome, new Player { _id = 1207, UserName = "tuyetmai", DisplayName = "Tuyết Mai" }, null);
                else
                {
                    Views.Load(Quorvin.Views.Profile);
                    var profile = Views.Get<ProfileController>(Quorvin.Views.Profile)!;
                    profile.TabToggles[1].IsOn = true;
                    var bank = (BankTab)profile.bankTab;
                    // bank-loan selects panel 1 and bank-gift panel 2; bank-log falls to the
                    // default, panel 0.
                    bank.Toggles[Order[_target] switch { "bank-loan" => 1, "bank-gift" => 2, _ => 0 }].IsOn = true;
                }
                break;
            case "topup":
                Views.Load(PaymentController.Name);
                break;
            case "giftcode":
                Views.Load(GilfCodeController.Name);
                Views.Get<GilfCodeController>(GilfCodeController.Name)!.txtCode.Text = "TET2027";
                break;
            case "friend":
                // No view is loaded by name here: a made-up successful profile reply goes through
                // Receive, and the client reacts as it would to the real one. The id needs no
                // matching account, as nothing is requested from the server.
                _client.Root.Net.Receive(WireJson.Serialize(new SocketMsg
                {
                    Command = Commands.PLAYER_PROFILE_FRIEND, Success = true,
                    Data = new Player { _id = 1207, UserName = "tuyetmai", DisplayName = "Tuyết Mai", Zen = 48_250_000, Lv = 23, LastIp = "113.161.72.5", IsFriend = 0 },
                }));
                break;
        }
    }

    /// <summary>Leader boards as a busy server would send them, so the board shows full lines.</summary>
    private void SampleRankings()
    {
        string[] names = ["Long Vương", "Bạch Hổ", "Tuyết Mai", "Hoàng Kim", "Minh Quân", "Thiên Di", "Bảo Ngọc", "Gia Huy", "Khánh Linh", "Đức Anh"];
        // Keys step by 13 from 1000 to 1117, which keeps them distinct for the ten lines; make
        // builds the line for a given position.
        KeyedList<RankModel> Board(Func<int, RankModel> make) =>
            new(Enumerable.Range(0, names.Length).Select(i =>
                KeyValuePair.Create((1000 + i * 13).ToString(System.Globalization.CultureInfo.InvariantCulture), make(i))));
        // The boards share ten names but start at different ones: the offset of 3 puts "Hoàng Kim"
        // first on the second board, and 6 puts "Bảo Ngọc" first on the third. Values fall with
        // the position, so lines are already ranked: Zen goes from 985,000,000 to 492,500,000 on
        // the second line.
        var data = new RankList
        {
            Xu = new RandObject { list = Board(i => new RankModel { DisplayName = names[i], Zen = 985_000_000L / (i + 1), Lv = 30 - i }), me = "Bạn đang xếp hạng 27" },
            Lv = new RandObject { list = Board(i => new RankModel { DisplayName = names[(i + 3) % names.Length], Lv = 48 - i * 2, Exp = 91_000 - i * 4_700 }), me = "Bạn đang xếp hạng 112" },
            DH = new RandObject { list = Board(i => new RankModel { DisplayName = names[(i + 6) % names.Length], Value = 96 - i * 7 }), me = "Bạn chưa có tên trong bảng xếp hạng" },
        };
        _client.Root.Net.Receive(WireJson.Serialize(new SocketMsg { Command = Commands.BANGVANG_ALL, Success = true, Data = data }));
    }

    /// <summary>A VIP record for the demo player (the server's own copy stays as it is).</summary>
    private void MakeVip()
    {
        // Needs a signed-in player; the callers run only after the lobby has been reached.
        var p = _client.Root.Player!;
        p.VipLevel = 25;
        p.VipPoint = 40;
        p.Vay = 1_500_000;
        // Comes after the assignments so that the headers are redrawn from the changed record.
        _client.Root.RefreshHeaders();
    }

    /// <summary>What the coin screens show once the server has answered, filled in locally where a new account has nothing.</summary>
    private void CoinSamples()
    {
        var net = _client.Root.Net;
        // Wraps data in a successful reply and serializes it, so the samples must survive the same
        // JSON round trip as real messages.
        void Push(int code, object? data) => net.Receive(WireJson.Serialize(new SocketMsg { Command = code, Success = true, Data = data }));
        switch (Order[_target])
        {
            case "safe":
                // The hash is made from the same text typed into the password field below, so the
                // two must change together. The info has to arrive before LOGIN is pressed, since
                // that is what the login works on.
                Push(Commands.NH_KETSAT_INFO, new S2CRuongData { _id = 318, UserId = _client.Root.Player!._id, Passwd = Utils.Md5Sum("kettien1"), Xu = 2_750_000 });
                var safe = Views.Get<PKetSatController>(PKetSatController.Name)!.Safe;
                safe.fr03_pass.Text = "kettien1";
                safe.OnClickButton("LOGIN");
                break;
            case "topup":
                // Only fills the form; no top-up is sent.
                var pay = Views.Get<PaymentController>(PaymentController.Name)!;
                pay.CarrierToggles["viettlel"].IsOn = true;
                pay.drCharge.Value = 3;
                pay.txtPin.Text = "812345678901";
                pay.txtSerial.Text = "10004527731";
                break;
            case "bank-log":
                // One reading of the clock serves all the rows, which keeps their spacing exact.
                var now = DateTime.Now;
                // Rows run from oldest to newest and the balances add up: 1,050,000 - 120,000 =
                // 930,000, then + 1,500,000 = 2,430,000. When changing an amount, carry it through
                // the rows below.
                Push(Commands.NH_LOG_GIAODICH, new[]
                {
                    new LogChangeCoin { Coin = 1_000_000, CurrentCoin = 1_000_000, Description = "Xu tặng tài khoản mới", UpdatedOn = now.AddHours(-30) },
                    new LogChangeCoin { Coin = 50_000, CurrentCoin = 1_050_000, Description = "Nhận Xu miễn phí", UpdatedOn = now.AddHours(-26) },
                    new LogChangeCoin { Coin = -120_000, CurrentCoin = 930_000, Description = "Chơi Game", UpdatedOn = now.AddHours(-20) },
                    new LogChangeCoin { Coin = 1_500_000, CurrentCoin = 2_430_000, Description = "Vay Xu", UpdatedOn = now.AddHours(-8) },
                    new LogChangeCoin { Coin = -400_000, CurrentCoin = 2_030_000, Description = "Cất Xu", UpdatedOn = now.AddHours(-3) },
                    new LogChangeCoin { Coin = 30_000, CurrentCoin = 2_060_000, Description = "Gilf Code", UpdatedOn = now.AddMinutes(-40) },
                });
                break;
            case "bank-gift":
                // Relies on OpenAccountScreen having loaded the profile and selected the gift
                // panel. The form is filled but not sent.
                var gift = ((BankTab)Views.Get<ProfileController>(Quorvin.Views.Profile)!.bankTab).TangXu;
                gift.txtIdTarget.Text = "1207";
                gift.txtAmount.Text = "200000";
                gift.txtPassword.Text = "abc124";
                gift.txtMessage.Text = "Chúc mừng năm mới!";
                break;
        }
    }

    private void Done()
    {
        // Tells whoever started the demo that the screen can now be checked.
        Console.WriteLine("Demo ready: " + Order[_target]);
        // No case matches 99, so later frames leave the screen alone.
        _stage = 99;
    }

    /// <summary>A room list as the server would send it, so the grid shows stakes, seats and icons.</summary>
    private void SampleRooms()
    {
        var net = _client.Root.Net;
        var list = new List<Room>();
        (string Id, int Cost, int Seated, bool Chick, string? Pass)[] rooms =
        [
            ("112", 5000, 3, true, null), ("120", 10000, 1, false, "12"), ("7", 20000, 4, false, null),
            ("31", 50000, 2, true, null), ("45", 5000, 1, false, null), ("58", 40000, 2, false, "ab"),
            ("63", 30000, 3, true, null),
        ];
        // A null password stays null in the room's config, so the list mixes rooms with and
        // without one; "120" and "58" have one.
        foreach (var r in rooms)
        {
            var room = new Room { Id = r.Id, Config = new RoomConfig { Cost = r.Cost, RaisingChick = r.Chick, Password = r.Pass } };
            // Seats fill from 0 upwards, and the index matches the member's Position: a room with
            // 3 seated gets p0, p1 and p2 in seats 0 to 2.
            for (var i = 0; i < r.Seated; i++) room.Members[i] = new Member { UserName = "p" + i, Position = i };
            list.Add(room);
        }
        net.Receive(WireJson.Serialize(new SocketMsg { Command = Events.ROOMS, Success = true, Data = list }));
    }
}
