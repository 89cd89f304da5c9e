using Quorvin.Mb;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Round;

/// <summary>A table the round's widgets can be mounted on without the table screen.</summary>
public sealed class FakeTable : IRoundTable, IFinishTable
{
    public Room Room { get; set; } = new();
    public string? MyName { get; set; } = "me";
    public bool isDrop { get; set; }
    public DateTime EndAt { get; set; }
    public List<(int Source, int Target)> Swaps { get; } = new();
    public int Submits, Specials;
    public List<string> LastDeals { get; } = new();

    public MbHand Hand { get; } = new();

    public void Swap(int source, int target)
    {
        if (Hand.Exchange(source, target)) Swaps.Add((source, target));
    }
    public void SubmitSpecial() => Specials++;
    public void Submit() => Submits++;
    public bool IsMember() => Room.FindMember(MyName) is not null;
    public void LeaveToLastDeal(string userName) => LastDeals.Add(userName);
    public List<string> ViewedDeals { get; } = new();
    public void ViewLastDeal(string userName) => ViewedDeals.Add(userName);

    /// <summary>Seats "me" at 0 and the given others at 1.. (view order).</summary>
    public static FakeTable With(params string[] others)
    {
        var t = new FakeTable();
        t.Room.Members[0] = Member("me");
        for (var i = 0; i < others.Length; i++) t.Room.Members[i + 1] = Member(others[i]);
        t.Room.Config.Cost = 1000;
        return t;
    }

    public static Member Member(string name) => new() { UserName = name, Details = new Player { UserName = name, DisplayName = name.ToUpperInvariant(), Zen = 1_000_000 } };
}

public static class Cards
{
    /// <summary>Cards from text such as "As Kd 5c" (ranks 2-9 T J Q K A; suits s c d h = types 0..3).</summary>
    public static List<Card> Parse(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(One).ToList();

    public static Card One(string t)
    {
        var value = "23456789TJQKA".IndexOf(t[0]);
        var type = "scdh".IndexOf(t[1]);
        if (value < 0 || type < 0) throw new ArgumentException(t);
        return new Card(type, value);
    }

    public static MbGame Game(string user, string cards, MbSpecialType special = MbSpecialType.NONE, bool failure = false) =>
        new() { UserName = user, Cards = Parse(cards), MauBinh = special, IsFailure = failure, Details = new Player { UserName = user, DisplayName = user } };

    /// <summary>An ordinary arrangement that does not foul.</summary>
    public const string Ordinary = "2s 3s 4s 5s 6s 9d 9c Kd Kc 7h Ah Ad 3h";
    public const string Other1 = "8s 8d 8c Jd 2d Qs Qd 5h 6h 7d 4c 4d Tc";
    public const string Other2 = "Jh Jc Js 4h 2c Th 9s 9h 3c 3d 6c 7c 8h";
    public const string Other3 = "Ks Kh Qh Qc 2h Ac As 5d 6d 7s Tc Td Ts";
}
