using Quorvin.Mb;

namespace Quorvin.Server.Game;

/// <summary>One player's part of a finished deal, as the round hands it to the settlement.</summary>
/// <param name="Cards">The final 13 cards in arrangement order (hand 0, hand 1, hand 2).</param>
/// <param name="Special">The special hand the rules engine recognised in the dealt cards (NONE if none).</param>
/// <param name="Declared">The player declared his special hand (only matters where declaring is required).</param>
/// <param name="GaveUp">The player left during the deal; he is settled as fouled.</param>
/// <param name="Balance">Xu the player can still lose in this deal (after his pot payment).</param>
/// <param name="PotPaid">Xu the player paid into the chicken pot when this round started.</param>
public sealed record DealHand(
    string UserName,
    int Seat,
    IReadOnlyList<Card> Cards,
    MbSpecialType Special,
    bool Declared,
    bool GaveUp,
    long Balance,
    long PotPaid = 0);

/// <param name="Cost">The table's stake: 1 chi in Xu.</param>
/// <param name="Area">0 and 1 count special hands automatically; 2 only when declared.</param>
/// <param name="Pot">Xu in the chicken pot after this round's payments (0 at tables without a pot).</param>
/// <param name="RakePercent">House share of each player's positive card winnings, in percent.</param>
public sealed record Deal(long Cost, int Area, IReadOnlyList<DealHand> Players, long Pot = 0, int RakePercent = 0);

public enum MoneyAccountKind { Player, Pot, House }

/// <summary>One side of a money movement: a player (by user name), the table's chicken pot or the house.</summary>
public readonly record struct MoneyAccount(MoneyAccountKind Kind, string Name)
{
    public static MoneyAccount Player(string userName) => new(MoneyAccountKind.Player, userName);
    public static MoneyAccount Pot(string roomId) => new(MoneyAccountKind.Pot, roomId);
    public static readonly MoneyAccount House = new(MoneyAccountKind.House, "house");
    public override string ToString() => $"{Kind}:{Name}";
}

/// <summary>A movement of Xu between two accounts; <see cref="Amount"/> is always positive.</summary>
public sealed record MoneyMove(MoneyAccount From, MoneyAccount To, long Amount, string Reason);

/// <summary>
/// How a player stood in the settled deal. The components (hands, all-hands and special bonus, aces, fouls) are
/// what the cards say, in Xu; <see cref="TotalCoin"/> is what his balance really changed by, after the balance cap,
/// the rake, his pot payment and his pot share.
/// </summary>
public sealed record SettledPlayer(
    string UserName,
    int Seat,
    MbSpecialType Special,
    bool Fouled,
    bool GaveUp,
    bool Lose3Part,
    long[] CoinPart,
    long Bonus,
    long BonusACard,
    long BonusFailure,
    long BonusChickCoin,
    long TotalCoin)
{
    /// <summary>Sum of the components the score sheet counts (not the pot, not the cap).</summary>
    public long CardTotal => CoinPart[0] + CoinPart[1] + CoinPart[2] + Bonus + BonusACard + BonusFailure;
}

public sealed class SettlementOutcome
{
    /// <summary>Players in seat order.</summary>
    public required IReadOnlyList<SettledPlayer> Players { get; init; }
    public string? AnSapLang { get; init; }
    public string? ThuaSapLang { get; init; }
    public bool Sap { get; init; }
    public bool At { get; init; }
    public bool AnGa { get; init; }
    public string? PotTaker { get; init; }
    public long Pot { get; init; }
    public long PotAfter { get; init; }
    public int LungCount { get; init; }
    public int MBCount { get; init; }
    /// <summary>The money movements of the settlement, the pot share included (pot payments are booked at the start).</summary>
    public required IReadOnlyList<MoneyMove> Moves { get; init; }

    public SettledPlayer this[string userName] => Players.First(p => p.UserName == userName);
}

/// <summary>
/// Settles one deal: pairwise chi between every two players, the all-hands and ace bonuses, the chicken pot and
/// the balance cap. Pure: the same deal always gives the same outcome; nothing is booked here.
/// </summary>
public static class Settlement
{
    public const int FoulChi = MbChi.Foul;

    /// <summary>Chi a special hand is worth against a weaker hand (the rules engine's table).</summary>
    public static int SpecialValue(MbSpecialType type) => MbChi.Special(type);

    /// <summary>The special hand that counts in the settlement, given where and how it was played.</summary>
    public static MbSpecialType Effective(DealHand h, int area) => MbChiSeat.Effective(h.Special, h.Declared, h.GaveUp, area);

    private sealed class Seat
    {
        public required DealHand Hand;
        public required MbChiSeat Chi;
        public MbSpecialType Special => Chi.Special;
        public bool Fouled => Chi.Fouled;
        // Accumulated components in chi.
        public readonly long[] CoinPart = new long[3];
        public long Bonus, BonusACard, BonusFailure;
        public bool Lose3Part;
        public int LostAllAgainst;
    }

    public static SettlementOutcome Settle(Deal deal, string potAccount = "pot")
    {
        ArgumentNullException.ThrowIfNull(deal);
        if (deal.Cost <= 0) throw new ArgumentException("stake must be positive", nameof(deal));
        var seats = deal.Players.OrderBy(p => p.Seat).Select(p => Prepare(p, deal.Area)).ToArray();
        if (seats.Select(s => s.Hand.UserName).Distinct().Count() != seats.Length)
            throw new ArgumentException("a player appears twice in the deal", nameof(deal));
        int n = seats.Length;

        // Pairwise chi (the rules shared with the coach's hindsight), split into the score sheet's components.
        var (pairs, winnerIdx) = MbPairwise.Table(seats.Select(s => s.Chi).ToArray());
        var pairChi = new long[n, n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            if (i == j) continue;
            var p = pairs[i, j];
            var a = seats[i];
            for (int k = 0; k < 3; k++) a.CoinPart[k] += p.Hand(k);
            a.Bonus += p.Special + p.AllHands;
            a.BonusFailure += p.Foul;
            a.BonusACard += p.Aces;
            if (p.LostAll) { a.Lose3Part = true; a.LostAllAgainst++; }
            pairChi[i, j] = p.Total;
        }

        // Sập làng: all three hands won (lost) against every other player, at least two of them.
        string? anSapLang = winnerIdx >= 0 ? seats[winnerIdx].Hand.UserName : null, thuaSapLang = null;
        if (n >= 3)
            for (int i = 0; i < n; i++)
                if (seats[i].LostAllAgainst == n - 1) thuaSapLang = seats[i].Hand.UserName;
        if (winnerIdx >= 0)
        {
            for (int j = 0; j < n; j++)
            {
                if (j == winnerIdx) continue;
                long extra = pairs[winnerIdx, j].Cards;
                seats[winnerIdx].Bonus += extra;
                seats[j].Bonus -= extra;
                pairChi[winnerIdx, j] += extra;
                pairChi[j, winnerIdx] -= extra;
            }
        }

        // Chi to Xu, then the balance cap: a debtor never pays more than his balance.
        var owed = new long[n, n]; // owed[i, j]: Xu i must pay j
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
            if (pairChi[i, j] < 0) owed[i, j] = checked(-pairChi[i, j] * deal.Cost);
        var paid = Cap(owed, seats.Select(s => Math.Max(0, s.Hand.Balance)).ToArray());

        var moves = new List<MoneyMove>();
        var net = new long[n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            if (paid[i, j] <= 0) continue;
            net[i] -= paid[i, j];
            net[j] += paid[i, j];
            moves.Add(new MoneyMove(MoneyAccount.Player(seats[i].Hand.UserName), MoneyAccount.Player(seats[j].Hand.UserName),
                paid[i, j], "deal"));
        }
        if (deal.RakePercent > 0)
        {
            for (int i = 0; i < n; i++)
            {
                if (net[i] <= 0) continue;
                long rake = (long)((Int128)net[i] * Math.Min(100, deal.RakePercent) / 100);
                if (rake <= 0) continue;
                net[i] -= rake;
                moves.Add(new MoneyMove(MoneyAccount.Player(seats[i].Hand.UserName), MoneyAccount.House, rake, "rake"));
            }
        }

        // Chicken pot: the sập làng winner, else the strongest special hand (lowest seat on a tie), else it stays.
        int taker = winnerIdx;
        if (taker < 0)
        {
            int best = 0;
            for (int i = 0; i < n; i++)
            {
                int v = SpecialValue(seats[i].Special);
                if (v > best) { best = v; taker = i; }
            }
        }
        long pot = Math.Max(0, deal.Pot);
        bool anGa = taker >= 0 && pot > 0;
        var potShare = new long[n];
        if (anGa)
        {
            potShare[taker] = pot;
            moves.Add(new MoneyMove(MoneyAccount.Pot(potAccount), MoneyAccount.Player(seats[taker].Hand.UserName), pot, "pot"));
        }

        var players = new SettledPlayer[n];
        for (int i = 0; i < n; i++)
        {
            var s = seats[i];
            players[i] = new SettledPlayer(s.Hand.UserName, s.Hand.Seat, s.Special, s.Fouled, s.Hand.GaveUp, s.Lose3Part,
                [s.CoinPart[0] * deal.Cost, s.CoinPart[1] * deal.Cost, s.CoinPart[2] * deal.Cost],
                s.Bonus * deal.Cost, s.BonusACard * deal.Cost, s.BonusFailure * deal.Cost, potShare[i],
                net[i] + potShare[i] - s.Hand.PotPaid);
        }

        return new SettlementOutcome
        {
            Players = players,
            AnSapLang = anSapLang,
            ThuaSapLang = thuaSapLang,
            Sap = players.Any(p => p.Bonus != 0),
            At = players.Any(p => p.BonusACard != 0),
            AnGa = anGa,
            PotTaker = anGa ? seats[taker].Hand.UserName : null,
            Pot = pot,
            PotAfter = anGa ? 0 : pot,
            LungCount = seats.Count(s => s.Fouled),
            MBCount = seats.Count(s => s.Special != MbSpecialType.NONE),
            Moves = moves,
        };
    }

    private static Seat Prepare(DealHand h, int area)
    {
        var cards = h.Cards;
        if (cards is null || cards.Count != 13 || cards.Any(c => c is null || !c.IsValid))
            throw new ArgumentException($"{h.UserName}: a hand needs 13 cards of the deck");
        return new Seat { Hand = h, Chi = MbChiSeat.Of(cards, h.Special, h.Declared, h.GaveUp, area) };
    }

    /// <summary>
    /// Cuts what each debtor pays so that nobody pays more than his balance: a debtor whose debts exceed his balance
    /// pays each creditor in proportion, whole Xu, the remainder going to the creditors from the lowest seat up.
    /// </summary>
    internal static long[,] Cap(long[,] owed, long[] balance)
    {
        int n = balance.Length;
        var paid = (long[,])owed.Clone();
        for (int i = 0; i < n; i++)
        {
            long total = 0;
            for (int j = 0; j < n; j++) total += owed[i, j];
            if (total <= balance[i]) continue;
            long sum = 0;
            for (int j = 0; j < n; j++)
            {
                paid[i, j] = (long)((Int128)owed[i, j] * balance[i] / total);
                sum += paid[i, j];
            }
            long rem = balance[i] - sum;
            for (int j = 0; j < n && rem > 0; j++)
            {
                long add = Math.Min(rem, owed[i, j] - paid[i, j]);
                paid[i, j] += add;
                rem -= add;
            }
        }
        return paid;
    }
}
