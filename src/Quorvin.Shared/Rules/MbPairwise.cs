namespace Quorvin.Mb;

/// <summary>
/// One player of a deal as the cards settle him: the special holding that counts, whether he fouled, the strength
/// of each of his three hands and his aces.
/// </summary>
public sealed class MbChiSeat
{
    public MbSpecialType Special { get; }
    public bool Fouled { get; }

    /// <summary>Strengths of hands 0, 1 and 2 (<see cref="MbEval.Strength5"/>, <see cref="MbEval.Strength3"/>).</summary>
    public int[] Keys { get; }

    public int Aces { get; }

    /// <summary>Neither a counted special holding nor fouled: his three hands are compared.</summary>
    public bool Ordinary => Special == MbSpecialType.NONE && !Fouled;

    private MbChiSeat(MbSpecialType special, bool fouled, int[] keys, int aces) =>
        (Special, Fouled, Keys, Aces) = (special, fouled, keys, aces);

    /// <summary>
    /// The special holding that counts: none for a player who gave up; in areas 0 and 1 the one he holds, in area 2
    /// only when he declared it.
    /// </summary>
    public static MbSpecialType Effective(MbSpecialType special, bool declared, bool gaveUp, int area) =>
        gaveUp ? MbSpecialType.NONE : area < 2 || declared ? special : MbSpecialType.NONE;

    /// <summary>The seat of 13 valid cards in position order (the caller checks them); a player who gave up counts as fouled.</summary>
    public static MbChiSeat Of(IReadOnlyList<Card> cards, MbSpecialType special, bool declared, bool gaveUp, int area)
    {
        var counted = Effective(special, declared, gaveUp, area);
        int[] keys =
        [
            MbEval.Strength5(cards[0].Index, cards[1].Index, cards[2].Index, cards[3].Index, cards[4].Index),
            MbEval.Strength5(cards[5].Index, cards[6].Index, cards[7].Index, cards[8].Index, cards[9].Index),
            MbEval.Strength3(cards[10].Index, cards[11].Index, cards[12].Index),
        ];
        int aces = 0;
        for (int i = 0; i < 13; i++) if (cards[i].Value == 12) aces++;
        return new MbChiSeat(counted, gaveUp || (counted == MbSpecialType.NONE && MbEval.Fouls(keys[0], keys[1], keys[2])), keys, aces);
    }
}

/// <summary>What one player settles with another from the cards, in chi, from the first player's side.</summary>
/// <param name="Special">Special holdings: the difference of their values (either side holding one decides the pair).</param>
/// <param name="Foul">A fouled player against an ordinary one: the foul's chi.</param>
/// <param name="Hand0">Hand 0 (and likewise <paramref name="Hand1"/>, <paramref name="Hand2"/>): the winner's chi for it.</param>
/// <param name="AllHands">All three hands won (or lost): their chi once more.</param>
/// <param name="Aces">The difference of the aces held.</param>
public readonly record struct MbPair(long Special, long Foul, long Hand0, long Hand1, long Hand2, long AllHands, long Aces,
    bool WonAll, bool LostAll)
{
    public long Hand(int part) => part switch { 0 => Hand0, 1 => Hand1, _ => Hand2 };

    /// <summary>What the hands took, all-hands bonus included: the base of the table-sweep bonus.</summary>
    public long Cards => Hand0 + Hand1 + Hand2 + AllHands;

    public long Total => Special + Foul + Cards + Aces;
}

/// <summary>
/// The settlement's rules between players, in chi, as the house applies them: one player against another, and
/// the sweep of a whole table (at least three players, one of whom won all three hands against every other: he
/// takes what his cards took from each of them once more). Money (the stake, the balance cap, rake, the chicken
/// pot) is the server's part.
/// </summary>
public static class MbPairwise
{
    public static MbPair Settle(MbChiSeat a, MbChiSeat b)
    {
        if (a.Special != MbSpecialType.NONE || b.Special != MbSpecialType.NONE)
            // NONE is worth 0, so this also covers a special holding against an ordinary or fouled hand.
            return new MbPair(MbChi.Special(a.Special) - MbChi.Special(b.Special), 0, 0, 0, 0, 0, 0, false, false);
        if (a.Fouled || b.Fouled)
            return new MbPair(0, a.Fouled == b.Fouled ? 0 : a.Fouled ? -MbChi.Foul : MbChi.Foul, 0, 0, 0, 0, 0, false, false);
        long h0 = HandChi(0, a.Keys[0], b.Keys[0]), h1 = HandChi(1, a.Keys[1], b.Keys[1]), h2 = HandChi(2, a.Keys[2], b.Keys[2]);
        bool wonAll = h0 > 0 && h1 > 0 && h2 > 0, lostAll = h0 < 0 && h1 < 0 && h2 < 0;
        return new MbPair(0, 0, h0, h1, h2, wonAll || lostAll ? h0 + h1 + h2 : 0, a.Aces - b.Aces, wonAll, lostAll);
    }

    /// <summary>Signed chi of hand <paramref name="part"/> of strength <paramref name="mine"/> against <paramref name="theirs"/>.</summary>
    public static int HandChi(int part, int mine, int theirs) =>
        mine > theirs ? MbChi.Hand(part, MbEval.Category(mine))
        : mine < theirs ? -MbChi.Hand(part, MbEval.Category(theirs))
        : 0;

    /// <summary>Every pair of a deal (<c>pairs[i, j]</c> from i's side) and the seat that swept the table, or -1.</summary>
    public static (MbPair[,] Pairs, int Sweeper) Table(IReadOnlyList<MbChiSeat> seats)
    {
        int n = seats.Count;
        var pairs = new MbPair[n, n];
        var wonAll = new int[n];
        for (int i = 0; i < n; i++)
        for (int j = i + 1; j < n; j++)
        {
            var p = Settle(seats[i], seats[j]);
            pairs[i, j] = p;
            pairs[j, i] = new MbPair(-p.Special, -p.Foul, -p.Hand0, -p.Hand1, -p.Hand2, -p.AllHands, -p.Aces, p.LostAll, p.WonAll);
            if (p.WonAll) wonAll[i]++;
            if (p.LostAll) wonAll[j]++;
        }
        int sweeper = -1;
        if (n >= 3)
            for (int i = 0; i < n; i++)
                if (wonAll[i] == n - 1) sweeper = i;
        return (pairs, sweeper);
    }

    /// <summary>The chi <paramref name="seat"/> takes from the cards in a deal of <paramref name="seats"/>, the sweep included.</summary>
    public static long ChiOf(int seat, IReadOnlyList<MbChiSeat> seats)
    {
        var (pairs, sweeper) = Table(seats);
        long total = 0;
        for (int j = 0; j < seats.Count; j++)
        {
            if (j == seat) continue;
            total += pairs[seat, j].Total;
            // The sweeper takes each pair's cards once more; the one swept pays them.
            if (sweeper == seat || sweeper == j) total += pairs[seat, j].Cards;
        }
        return total;
    }
}
