namespace Quorvin.Mb.Coach;

/// <summary>One player's part of a settled deal, as hindsight reads it.</summary>
/// <param name="Cards">The final 13 cards in position order.</param>
/// <param name="Special">The special holding of the dealt cards (<see cref="MbSpecialType.NONE"/> for none).</param>
/// <param name="Declared">He declared it (only counts where declaring is required).</param>
/// <param name="GaveUp">He left during the deal and is settled as fouled.</param>
public sealed record HindsightSeat(IReadOnlyList<Card> Cards, MbSpecialType Special = MbSpecialType.NONE,
    bool Declared = false, bool GaveUp = false);

/// <summary>What a player won with his arrangement and what the best one would have won, in chi.</summary>
/// <param name="Won">Chi his own arrangement won (the cards' part of the settlement: hands, all-hands, aces, fouls, special).</param>
/// <param name="Best">Chi of the best response to the other players' actual hands.</param>
/// <param name="BestCards">That best arrangement, in position order.</param>
/// <param name="BestDeclares">The best response is declaring his special holding.</param>
public sealed record HindsightResult(long Won, long Best, IReadOnlyList<Card> BestCards, bool BestDeclares)
{
    /// <summary>Chi the deal lost to arrangement.</summary>
    public long Lost => Math.Max(0, Best - Won);
}

/// <summary>
/// Hindsight after the deal: against the other players' actual final hands, every split of the player's 13 cards
/// (and his special holding, where it may be declared) is settled the way the house settles a deal, and the best is
/// kept. Money limits (balance cap, rake, chicken pot) are left out: it is a comparison of cards, in chi.
/// </summary>
public static class Hindsight
{
    // The solver's masks and splits, in the same order, so that ties fall to the same split.
    private static readonly ushort[] Masks5 = MbSplits.Masks5;
    private static readonly ushort[] Masks3 = MbSplits.Masks3;

    /// <summary>Hindsight for <paramref name="userName"/> in a settled deal; null when he has no hand in it.</summary>
    public static HindsightResult? Of(MbBattle battle, string userName)
    {
        ArgumentNullException.ThrowIfNull(battle);
        if (userName is null || battle.AfterPlay is null || !battle.AfterPlay.TryGetValue(userName, out var mine)
            || mine?.Cards is not { Count: 13 })
            return null;
        var others = battle.AfterPlay
            .Where(kv => kv.Key != userName && kv.Value?.Cards is { Count: 13 })
            .Select(kv => Seat(battle, kv.Key, kv.Value))
            .ToList();
        if (others.Count == 0) return null;
        try { return Of(Seat(battle, userName, mine), others, battle.area); }
        catch (ArgumentException) { return null; }
    }

    // The final hand tells only the special holding that counted; the dealt hand tells the one that was held.
    private static HindsightSeat Seat(MbBattle battle, string userName, MbGame after)
    {
        var held = battle.BeforePlay is not null && battle.BeforePlay.TryGetValue(userName, out var dealt) && dealt is not null
            ? dealt.MauBinh
            : after.MauBinh;
        return new HindsightSeat(after.Cards, held, after.BaoBinh, after.GiveUp);
    }

    /// <summary>Hindsight for <paramref name="me"/> against <paramref name="others"/> at a table of area <paramref name="area"/>.</summary>
    public static HindsightResult Of(HindsightSeat me, IReadOnlyList<HindsightSeat> others, int area)
    {
        ArgumentNullException.ThrowIfNull(me);
        ArgumentNullException.ThrowIfNull(others);
        var seats = new List<HindsightSeat>(others.Count + 1) { me };
        seats.AddRange(others);
        long won = ChiOf(0, seats, area);
        var opp = others.Select(o => Prepare(o, area)).ToArray();
        int n = seats.Count;

        // Options that do not depend on the split: fouling, and the special holding.
        long foulValue = 0;
        foreach (var o in opp)
            foulValue += o.Special != MbSpecialType.NONE ? -MbChi.Special(o.Special) : o.Fouled ? 0 : -MbChi.Foul;
        var special = me.Special;
        bool canDeclare = special != MbSpecialType.NONE;
        long specialValue = 0;
        foreach (var o in opp)
            specialValue += MbChi.Special(special) - MbChi.Special(o.Special);
        if (canDeclare && area < 2)
        {
            // Counted on its own wherever it is not declared: the arrangement does not matter.
            return new HindsightResult(won, Math.Max(won, specialValue), me.Cards, true);
        }

        var sorted = me.Cards.OrderByDescending(c => c.Index).ToArray();
        if (sorted.Length != 13 || sorted.Select(c => c.Index).Distinct().Count() != 13)
            throw new ArgumentException("A hand holds 13 distinct cards of the deck.", nameof(me));
        int aces = sorted.Count(c => c.Value == 12);

        int m = opp.Length;
        // Signed chi of each hand mask against each ordinary opponent at its position, from my side.
        var s5 = new int[Masks5.Length];
        var s3 = new int[Masks3.Length];
        for (int k = 0; k < Masks5.Length; k++) s5[k] = Strength(sorted, Masks5[k]);
        for (int k = 0; k < Masks3.Length; k++) s3[k] = Strength(sorted, Masks3[k]);
        var v0 = new int[Masks5.Length * m];
        var v1 = new int[Masks5.Length * m];
        var v2 = new int[Masks3.Length * m];
        for (int j = 0; j < m; j++)
        {
            if (!opp[j].Ordinary) continue;
            for (int k = 0; k < Masks5.Length; k++)
            {
                v0[k * m + j] = HandChi(0, s5[k], opp[j].Keys[0]);
                v1[k * m + j] = HandChi(1, s5[k], opp[j].Keys[1]);
            }
            for (int k = 0; k < Masks3.Length; k++)
                v2[k * m + j] = HandChi(2, s3[k], opp[j].Keys[2]);
        }

        // What the specials and fouls of the others are worth whatever the split, and who could sweep the table.
        long fixedPart = 0;
        bool allOrdinary = true;
        var aceDiff = new int[m];
        var sweepsOthers = new bool[m];
        for (int j = 0; j < m; j++)
        {
            var o = opp[j];
            if (o.Special != MbSpecialType.NONE) fixedPart -= MbChi.Special(o.Special);
            else if (o.Fouled) fixedPart += MbChi.Foul;
            if (!o.Ordinary) { allOrdinary = false; continue; }
            aceDiff[j] = aces - o.Aces;
            sweepsOthers[j] = n >= 3;
            for (int k = 0; k < m && sweepsOthers[j]; k++)
            {
                if (k == j) continue;
                if (!opp[k].Ordinary || !(o.Keys[0] > opp[k].Keys[0] && o.Keys[1] > opp[k].Keys[1] && o.Keys[2] > opp[k].Keys[2]))
                    sweepsOthers[j] = false;
            }
        }
        bool canSweep = allOrdinary && n >= 3;

        long best = long.MinValue;
        int bestA = -1, bestB = -1, bestC = -1;
        int foulA = -1, foulB = -1, foulC = -1;
        var splits = MbSplits.Splits;
        for (int a = 0; a < Masks5.Length; a++)
        {
            int sa = s5[a];
            for (int t = 0; t < 56; t++)
            {
                var split = splits[a * 56 + t];
                int b = MbSplits.Middle(split), c = MbSplits.Back(split);
                if (MbEval.Fouls(sa, s5[b], s3[c]))
                {
                    if (foulA < 0) (foulA, foulB, foulC) = (a, b, c);
                    continue;
                }
                long total = fixedPart, swept = 0;
                bool sweepAll = canSweep;
                for (int j = 0; j < m; j++)
                {
                    if (!opp[j].Ordinary) continue;
                    int x = v0[a * m + j], y = v1[b * m + j], z = v2[c * m + j];
                    int h = x + y + z;
                    bool allWon = x > 0 && y > 0 && z > 0;
                    bool allLost = x < 0 && y < 0 && z < 0;
                    int pc = allWon || allLost ? 2 * h : h;
                    total += pc + aceDiff[j];
                    swept += pc;
                    if (!allWon) sweepAll = false;
                    if (allLost && sweepsOthers[j]) total += pc;
                }
                if (sweepAll) total += swept;
                if (total > best)
                {
                    best = total;
                    bestA = a;
                    bestB = b;
                    bestC = c;
                }
            }
        }

        // Against a player who sweeps the table, fouling (a fixed 6 chi each) can cost less than any ordinary split.
        if (foulA >= 0 && foulValue > best) (best, bestA, bestB, bestC) = (foulValue, foulA, foulB, foulC);
        var bestCards = new List<Card>(13);
        Add(bestCards, sorted, Masks5[bestA]);
        Add(bestCards, sorted, Masks5[bestB]);
        Add(bestCards, sorted, Masks3[bestC]);
        bool declares = false;
        if (canDeclare && specialValue > best)
        {
            best = specialValue;
            declares = true;
            bestCards = me.Cards.ToList();
        }
        return new HindsightResult(won, Math.Max(best, won), bestCards, declares);
    }

    /// <summary>
    /// The chi seat <paramref name="seat"/> takes from the cards in a deal of <paramref name="seats"/>: pairwise
    /// hands, all-hands, aces, fouls and special holdings, and the all-hands bonus against the whole table.
    /// </summary>
    public static long ChiOf(int seat, IReadOnlyList<HindsightSeat> seats, int area) =>
        MbPairwise.ChiOf(seat, seats.Select(s => Prepare(s, area)).ToArray());

    private static int HandChi(int part, int mine, int theirs) => MbPairwise.HandChi(part, mine, theirs);

    private static MbChiSeat Prepare(HindsightSeat s, int area)
    {
        ArgumentNullException.ThrowIfNull(s);
        var c = s.Cards;
        if (c is null || c.Count != 13 || c.Any(x => x is null || !x.IsValid))
            throw new ArgumentException("A hand holds 13 cards of the deck.", nameof(s));
        return MbChiSeat.Of(c, s.Special, s.Declared, s.GaveUp, area);
    }

    private static int Strength(Card[] sorted, int mask)
    {
        Span<int> idx = stackalloc int[5];
        int n = 0;
        for (int i = 0; i < 13; i++)
            if ((mask >> i & 1) != 0) idx[n++] = sorted[i].Index;
        return n == 5 ? MbEval.Strength5(idx[0], idx[1], idx[2], idx[3], idx[4]) : MbEval.Strength3(idx[0], idx[1], idx[2]);
    }

    private static void Add(List<Card> into, Card[] sorted, int mask)
    {
        for (int i = 0; i < 13; i++)
            if ((mask >> i & 1) != 0) into.Add(sorted[i]);
    }
}
