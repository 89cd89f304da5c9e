/*
 * Seats a player and three bots in a made-up room and opens the table screen on it. Build works in
 * two stages around loading the view: the first switch shapes the room, which the screen receives
 * on load, and the second acts on the loaded screen by opening panels or delivering replies. Those
 * replies go through DemoSession, which records what the client sends and calls its listeners
 * directly. The other demos use the same session class.
 */
using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The table screen in a few set situations, without a server: for looking at it in the window
/// ("--table-demo seats|request|settings|score") and for checking the look of its panels.
/// </summary>
public static class TableDemo
{
    public const string Seats = "seats";
    public const string Request = "request";
    public const string Settings = "settings";
    public const string Score = "score";
    public const string MembersPanel = "members";
    public const string Invite = "invite";
    public const string Guest = "guest";

    /// <summary>A session that goes nowhere but lets the demo play the server's part.</summary>
    public sealed class DemoSession : IViewSession
    {
        /// <summary>
        /// Listeners by command code, kept in the order they were added; one code may have several.
        /// </summary>
        private readonly Dictionary<int, List<Action<SocketMsg>>> _listeners = new();
        public List<(int Code, object? Data)> Sent { get; } = new();

        /// <summary>
        /// Only records the message. No answer follows until the demo calls Deliver.
        /// </summary>
        public void Send(int code, object? data) => Sent.Add((code, data));

        public void AddListener(int code, Action<SocketMsg> listener)
        {
            if (!_listeners.TryGetValue(code, out var l)) _listeners[code] = l = new();
            l.Add(listener);
        }

        /// <summary>
        /// Drops every listener of the code, while the overload below takes out just one and leaves
        /// the rest.
        /// </summary>
        public void RemoveListener(int code) => _listeners.Remove(code);

        public void RemoveListener(int code, Action<SocketMsg> listener)
        {
            if (_listeners.TryGetValue(code, out var l)) l.Remove(listener);
        }

        /// <summary>
        /// Calls the listeners synchronously, so their work is done when this returns. A code
        /// without listeners is silently ignored.
        /// </summary>
        public void Deliver(int code, object? data, bool success = true, string? message = null)
        {
            // Data passes through JSON, so listeners get a wire-like element instead of the live
            // object. GetType makes the serializer use the runtime type, as the declared type is
            // only object.
            var msg = new SocketMsg
            {
                Command = code,
                Success = success,
                Message = message,
                Data = data is null ? null : System.Text.Json.JsonSerializer.SerializeToElement(data, data.GetType(), WireJson.Options),
            };
            if (_listeners.TryGetValue(code, out var l))
                foreach (var h in l.ToArray()) h(msg);
        }
    }

    /// <summary>
    /// The id follows from the seat, so positions 0 to 3 give _id 10 to 13. Guests are given
    /// position -1.
    /// </summary>
    private static Member Seat(string name, string display, int position, long zen, int score = 0, bool bot = false) => new()
    {
        UserName = name,
        Position = position,
        Details = new Player
        {
            _id = position + 10,
            UserName = name,
            DisplayName = display,
            Zen = zen,
            Score = score,
            IsBot = bot,
            Lv = 12,
        },
    };

    /// <summary>Puts the table screen on <paramref name="host"/> in the named situation.</summary>
    public static MbController Build(Host host, string? scene)
    {
        var me = new Player { _id = 1, UserName = "tuan88", DisplayName = "Tuấn Anh", Zen = 12_450_000, Lv = 14, Exp = 3_200 };
        // The demo owns the window: its player stays signed in for the life of the process.
        ClientScope.Current.Player = () => me;
        var session = new DemoSession();
        var templates = new ViewTemplates().Register(Views.Mb, MbController.Build);
        var ui = ClientUi.Create(host, templates, session);

        var room = new Room
        {
            Id = "1024",
            Owner = "tuan88",
            GameCount = 6,
            Config = new RoomConfig { Area = 1, Cost = 50_000, RaisingChick = true, ChickCoin = 350_000 },
            TimeToCountDown = host.Clock.Now,
        };
        room.Members[0] = Seat("tuan88", "Tuấn Anh", 0, 12_450_000, 7);
        room.Members[1] = Seat("bot#1", "Bé Na", 1, 8_720_000, -3, bot: true);
        room.Members[2] = Seat("bot#2", "Hùng Cường", 2, 25_300_000, 5, bot: true);
        room.Members[3] = Seat("bot#3", "Lan Chi", 3, 3_150_000, -9, bot: true);
        room.Guests.Add(Seat("xuanmai", "Xuân Mai", -1, 2_000_000));

        // Runs before the view is loaded, so the screen opens on the finished room. Seats, null
        // and unknown names change nothing and show the full table.
        switch (scene)
        {
            case Request:
                room.Config.Approval = true;
                // Frees a seat for the guest whose request is delivered below.
                room.Members[3] = null;
                break;
            case Settings:
                room.Config.Password = "8888";
                break;
            case MembersPanel:
                room.Members[2]!.Details.VipLevel = 35;
                room.Guests.Add(Seat("khanhlinh", "Khánh Linh", -1, 640_000));
                break;
            case Invite:
                room.Members[2] = null;
                break;
            case Guest:
                // The player moves from seat 0 to the head of the guests, and ownership passes to
                // a bot that is still seated.
                room.Owner = "bot#2";
                room.Members[0] = null;
                room.Guests.Insert(0, Seat("tuan88", "Tuấn Anh", -1, 12_450_000));
                // Puts the countdown's reference time 12 seconds in the past instead of at the
                // present moment.
                room.TimeToCountDown = host.Clock.Now.AddSeconds(-12);
                break;
            case Score:
                room.Config.CalPoint = true;
                room.Config.Approval = true;
                break;
        }

        ui.Views.Load(Views.Mb, room, null);
        var t = ui.Views.Get<MbController>(Views.Mb)!;
        t.Header?.Load(me);

        switch (scene)
        {
            case Request:
                // Guests[0] is Xuân Mai here, since only the guest scene inserts someone ahead of
                // her.
                session.Deliver(Commands.ROOM_JOIN_REQUEST, room.Guests[0]);
                t.JoinRequests.Show();
                break;
            case Settings:
                t.OnMenu(0);
                break;
            case MembersPanel:
                t.OnShowMember();
                break;
            case Invite:
                session.Deliver(Commands.ROOM_INVITES, new List<Member>
                {
                    Seat("thuha", "Thu Hà", -1, 3_400_000),
                    Seat("quocbao", "Quốc Bảo", -1, 920_000),
                    Seat("minhthu", "Minh Thư", -1, 15_800_000),
                });
                break;
            case Score:
                t.ShowTblScore();
                // The table is opened before its scores arrive. The rounds add up to the seat
                // scores set above, for example 3 - 2 + 4 + 1 + 1 = 7 for tuan88, and each round
                // sums to zero over the four players; keep both when changing a number.
                session.Deliver(Commands.ROOM_GET_SCORES, new Dictionary<string, MbPointModel>
                {
                    ["tuan88"] = Points("tuan88", "Tuấn Anh", 3, -2, 4, 1, 1),
                    ["bot#1"] = Points("bot#1", "Bé Na", -1, 2, -3, -2, 1),
                    ["bot#2"] = Points("bot#2", "Hùng Cường", 1, 1, 2, 3, -2),
                    ["bot#3"] = Points("bot#3", "Lan Chi", -3, -1, -3, -2, 0),
                });
                break;
        }
        return t;
    }

    /// <summary>
    /// Keys the points by round, counted from 0: the arguments 3, -2 become {0: 3, 1: -2}.
    /// </summary>
    private static MbPointModel Points(string name, string display, params long[] rounds) => new()
    {
        UserName = name,
        DisplayerName = display,
        Points = rounds.Select((p, i) => (p, i)).ToDictionary(x => x.i, x => x.p),
    };
}
