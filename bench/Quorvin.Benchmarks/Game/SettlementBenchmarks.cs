/*
 * Shuffles 256 deals once from a fixed seed, then settles one per call in rotation, so runs
 * compare the same mix of hands.
 */
using BenchmarkDotNet.Attributes;
using Quorvin.Mb;
using Quorvin.Server.Game;

namespace Quorvin.Benchmarks.Game;

/// <summary>Settlement of four-player deals (random cards, some specials, fouls and a nearly broke player).</summary>
[MemoryDiagnoser]
public class SettlementBenchmarks
{
    private Deal[] _deals = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        _deals = new Deal[256];
        for (int d = 0; d < _deals.Length; d++)
        {
            var deck = Dealer.NewDeck().ToArray();
            rng.Shuffle(deck);
            var hands = new List<DealHand>();
            for (int seat = 0; seat < 4; seat++)
            {
                var special = rng.Next(10) == 0 ? MbSpecialType.BA_SANH : MbSpecialType.NONE;
                // Seat 3 has only 3,000 in deals 0, 4, 8 and so on, 64 of the 256.
                long balance = seat == 3 && d % 4 == 0 ? 3_000 : 1_000_000;
                hands.Add(new DealHand("p" + seat, seat, deck.Skip(13 * seat).Take(13).ToList(), special, false, false, balance, 100));
            }
            _deals[d] = new Deal(100, 0, hands, 400);
        }
    }

    /// <summary>
    /// The mask 255 matches the 256 deals, so both must change together; the 257th call reads deal
    /// 0 again.
    /// </summary>
    [Benchmark]
    public SettlementOutcome SettleFourPlayers() => Settlement.Settle(_deals[_next++ & 255]);
}
