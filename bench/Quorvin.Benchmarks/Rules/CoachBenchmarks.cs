using BenchmarkDotNet.Attributes;
using Quorvin.Mb;
using Quorvin.Mb.Coach;

namespace Quorvin.Benchmarks.Rules;

/// <summary>
/// The coach at the board: one meter update after an exchange (the best split of the cards is already known, as it is
/// from the second reading of a deal on), one hint, and one hindsight after a four-player deal.
/// </summary>
[MemoryDiagnoser]
public class CoachBenchmarks
{
    private const int Boards = 64;
    private readonly StrengthMeter[] _meters = new StrengthMeter[Boards];
    private List<Card>[] _boards = [];
    private HindsightSeat[][] _deals = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(2026);
        var deck = Enumerable.Range(0, 52).Select(Card.FromIndex).ToArray();
        _boards = new List<Card>[Boards];
        _deals = new HindsightSeat[Boards][];
        for (int i = 0; i < Boards; i++)
        {
            rng.Shuffle(deck);
            _boards[i] = deck[..13].ToList();
            _meters[i] = new StrengthMeter();
            _meters[i].Read(_boards[i]);
            _deals[i] = Enumerable.Range(0, 4)
                .Select(p => new HindsightSeat(MbSolver.Arrange(deck[(p * 13)..(p * 13 + 13)]).Cards)).ToArray();
        }
        Hindsight.Of(_deals[0][0], _deals[0][1..], 0);
    }

    [Benchmark]
    public double MeterUpdate()
    {
        int i = _next++ & (Boards - 1);
        var b = _boards[i];
        (b[0], b[12]) = (b[12], b[0]);
        return _meters[i].Read(b).Current;
    }

    /// <summary>The first reading of a deal: the best split is solved once, then kept for the deal.</summary>
    [Benchmark]
    public double MeterFirstReading()
    {
        int i = _next++ & (Boards - 1);
        return new StrengthMeter().Read(_boards[i]).Best;
    }

    [Benchmark]
    public double Hint()
    {
        int i = _next++ & (Boards - 1);
        return ExchangeHint.Best(_boards[i])?.Gain ?? 0;
    }

    [Benchmark]
    public long HindsightOfDeal()
    {
        var d = _deals[_next++ & (Boards - 1)];
        return Hindsight.Of(d[0], d[1..], 0).Best;
    }
}
