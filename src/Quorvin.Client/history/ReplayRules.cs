using Quorvin.Mb;

namespace Quorvin;

/// <summary>The replay's step order, seat plan and texts, computed from the deal record alone.</summary>
public static class ReplayRules
{
    public const int LastStep = 8;
    public const float MinSpeed = 0.5f, MaxSpeed = 2f, SpeedStep = 0.25f;
    public const string MsgRunning = "Trận đấu đang diễn ra!";
    public const string MsgSpeed = "Tốc độ xem được thay đổi {0} lần!";
    public const string MsgAgain = "Diễn biến trận đấu kết thúc. Bạn có muốn tiếp tục xem lại?";
    public const string MsgNoDeal = "Không tìm thấy ván đấu!";

    /// <summary>The step shown after <paramref name="step"/>; null after the last one.</summary>
    public static int? NextStep(MbBattle b, int step)
    {
        var pot = b.AnGa && b.ChickCoin > 0;
        return step switch
        {
            0 => b.LungCount > 0 || b.MBCount > 0 ? 1 : 2,
            1 => b.LungCount + b.MBCount < b.UserNameList().Length - 1 ? 2 : 8,
            2 or 3 => step + 1,
            4 => b.Sap ? 5 : b.At ? 6 : 8,
            5 => b.At ? 6 : pot ? 7 : 8,
            6 => pot ? 7 : 8,
            7 => 8,
            _ => null,
        };
    }

    /// <summary>Every step the playback shows, in order, from step 0.</summary>
    public static List<int> Steps(MbBattle b)
    {
        var list = new List<int> { 0 };
        for (var s = NextStep(b, 0); s is { } n; s = NextStep(b, n)) list.Add(n);
        return list;
    }

    public static string AreaName(int area) => area switch
    {
        0 => "Bình dân",
        1 => "Trung lưu",
        2 => "Thượng lưu",
        _ => "",
    };

    /// <summary>The next speed factor: a quarter up (to 2 at most) or down (to 0.5 at least).</summary>
    public static float Speed(float factor, bool faster)
    {
        if (faster && factor < MaxSpeed) factor += SpeedStep;
        else if (!faster && factor > MinSpeed) factor -= SpeedStep;
        return factor;
    }

    public static string SpeedText(float factor) =>
        string.Format(MsgSpeed, factor.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The replay's four seats: each dealt hand at its recorded position, then turned so that
    /// <paramref name="watched"/> sits at seat 0 (left as recorded when he did not play). Positions outside 0..3 or
    /// taken twice are dropped rather than trusted.
    /// </summary>
    public static Room Seats(MbBattle b, string? watched)
    {
        var room = new Room { Id = b.RoomId, Owner = b.Owner, GameCount = b.GameCount, State = 1 };
        room.Config.Cost = (int)Math.Clamp(b.Cost, int.MinValue, int.MaxValue);
        room.Config.Area = b.area;
        foreach (var (name, game) in b.BeforePlay)
        {
            if (game is null) continue;
            var pos = game.Position;
            if (pos < 0 || pos >= Room.Seats || room.Members[pos] is not null) continue;
            room.Members[pos] = new Member
            {
                UserName = game.UserName ?? name,
                Details = game.Details ?? new Player { UserName = game.UserName ?? name },
                Position = pos,
            };
        }
        var seats = room.Members;
        if (watched is not null && seats.Any(m => m?.UserName == watched))
        {
            while (seats[0]?.UserName != watched)
            {
                var first = seats[0];
                seats.RemoveAt(0);
                seats.Add(first);
            }
            for (var i = 0; i < seats.Count; i++)
                if (seats[i] is { } m) m.Position = i;
        }
        return room;
    }

    /// <summary>
    /// Drops what a downloaded record may hold that the seat views cannot use: empty entries in the hand and result
    /// maps and empty exchanges.
    /// </summary>
    public static MbBattle Clean(MbBattle b)
    {
        foreach (var map in new[] { b.BeforePlay, b.AfterPlay })
        {
            foreach (var key in map.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) map.Remove(key);
            foreach (var g in map.Values)
            {
                g.Cards ??= new();
                g.Cards.RemoveAll(c => c is null);
                g.swapLogs ??= new();
                g.swapLogs.RemoveAll(l => l is null);
            }
        }
        foreach (var key in b.GameResults.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) b.GameResults.Remove(key);
        foreach (var r in b.GameResults.Values) r.CoinPart ??= new();
        return b;
    }

    /// <summary>A deal the replay can play: at least one dealt hand of thirteen cards.</summary>
    public static bool Playable(MbBattle? b) =>
        b is not null && b.BeforePlay.Values.Any(g => g is { Cards.Count: 13 });
}
