/*
 * Times hand typing, strength evaluation, foul checks, special detection and whole arrangements
 * over inputs dealt once in the setup. The evaluators read flat arrays of card indices, while the
 * rule methods and solvers read card lists. The benchmarks walk their whole input in one call and
 * return a running total, so the work cannot be optimised away. OperationsPerInvoke then scales
 * the figures down to one hand or one deal.
 */
using BenchmarkDotNet.Attributes;
using Quorvin.Benchmarks.Rules.Before;
using Quorvin.Mb;

namespace Quorvin.Benchmarks.Rules;

/// <summary>
/// Per-hand and per-deal cost of the rules engine, the fast evaluator and the auto-arrange solver, each beside the
/// loop floor or the version before the direct look-up (<see cref="EvalBefore"/>, <see cref="SolverBefore"/>).
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    /// <summary>
    /// Also the OperationsPerInvoke divisor, so the inputs must hold exactly this many hands for
    /// the per-hand figures to be right.
    /// </summary>
    private const int Hands = 4096;
    private const int Deals = 64;

    private int[] _five = [];
    private int[] _three = [];
    private List<Card>[] _fiveLists = [];
    private List<Card>[] _deals = [];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(2024);
        var deck = Enumerable.Range(0, 52).ToArray();
        _five = new int[Hands * 5];
        _three = new int[Hands * 3];
        _fiveLists = new List<Card>[Hands];
        for (int i = 0; i < Hands; i++)
        {
            rng.Shuffle(deck);
            // Positions 0-4 and 5-7 of one shuffle, so the two hands share no card. Hand 2 lands
            // in _five[10..14] and _three[6..8].
            Array.Copy(deck, 0, _five, i * 5, 5);
            Array.Copy(deck, 5, _three, i * 3, 3);
            // The same five cards as in _five, so TypeOfPart and the evaluators are measured on
            // equal hands.
            _fiveLists[i] = deck[..5].Select(Card.FromIndex).ToList();
        }
        _deals = new List<Card>[Deals];
        for (int i = 0; i < Deals; i++)
        {
            rng.Shuffle(deck);
            _deals[i] = deck[..13].Select(Card.FromIndex).ToList();
        }
        MbSolver.Arrange(_deals[0]); // builds the odds tables outside the measurement
        // The first call fills the lazy tables by enumerating 2,598,960 five-card and 22,100
        // three-card hands, which would swamp a measured call.
        SolverBefore.Arrange(_deals[0]);
    }

    [Benchmark(OperationsPerInvoke = Hands)]
    public int TypeOfPart()
    {
        int sum = 0;
        foreach (var hand in _fiveLists)
            sum += (int)MbUtils.TypeOfPart(hand, 0);
        return sum;
    }

    /// <summary>The same walk over the same hands with the cards only summed: the floor any evaluator stands on.</summary>
    [Benchmark(OperationsPerInvoke = Hands)]
    public int LoopFloor5()
    {
        int sum = 0;
        var f = _five;
        for (int i = 0; i < f.Length; i += 5)
            sum += f[i] + f[i + 1] + f[i + 2] + f[i + 3] + f[i + 4];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Hands)]
    public int Strength5()
    {
        int sum = 0;
        var f = _five;
        for (int i = 0; i < f.Length; i += 5)
            sum += MbEval.Strength5(f[i], f[i + 1], f[i + 2], f[i + 3], f[i + 4]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Hands)]
    public int Strength5Before()
    {
        int sum = 0;
        var f = _five;
        for (int i = 0; i < f.Length; i += 5)
            sum += EvalBefore.Strength5(f[i], f[i + 1], f[i + 2], f[i + 3], f[i + 4]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Hands)]
    public int Strength3()
    {
        int sum = 0;
        var t = _three;
        for (int i = 0; i < t.Length; i += 3)
            sum += MbEval.Strength3(t[i], t[i + 1], t[i + 2]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Deals)]
    public int Failure()
    {
        // Counting the fouls keeps each result in use. The deals go in as shuffled, not arranged
        // first.
        int n = 0;
        foreach (var d in _deals)
            n += MbUtils.Failure(d) ? 1 : 0;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Deals)]
    public int SpecialType()
    {
        int n = 0;
        foreach (var d in _deals)
            n += (int)MbUtils.SpecialType(d);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Deals)]
    public double Solver()
    {
        double sum = 0;
        foreach (var d in _deals)
            sum += MbSolver.Arrange(d).ExpectedChi;
        return sum;
    }

    /// <summary>
    /// Each deal walks all 1287 × 56 = 72,072 splits, on the same deals as Solver.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Deals)]
    public double SolverBeforeBounds()
    {
        double sum = 0;
        foreach (var d in _deals)
            sum += SolverBefore.Arrange(d).ExpectedChi;
        return sum;
    }
}
