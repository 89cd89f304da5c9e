using System.Globalization;
using Quorvin.Mb;

namespace Quorvin.Shared.Tests.Rules;

/// <summary>
/// The solver's choices recorded on a fixed set of deals (ordinary deals, deals rich in flushes, in repeated values
/// and in straights at both ends). Any change to the solver or the evaluator must reproduce every line exactly:
/// the same cards in the same positions, the same special holding, the same expected chi to the last bit.
/// </summary>
public class SolverFixtureTests
{
    private static readonly string FixturePath = Path.Combine(AppContext.BaseDirectory, "Rules", "Fixtures", "solver-deals.txt");

    public static TheoryData<int> Chunks()
    {
        var data = new TheoryData<int>();
        int lines = File.ReadLines(FixturePath).Count();
        for (int from = 0; from < lines; from += 40)
            data.Add(from);
        return data;
    }

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Recorded_deals_get_the_recorded_arrangement_special_and_expected_chi(int from)
    {
        foreach (var (line, n) in File.ReadLines(FixturePath).Select((l, i) => (l, i)).Skip(from).Take(40))
        {
            var parts = line.Split('|', StringSplitOptions.TrimEntries);
            var dealt = Indices(parts[0]).Select(Card.FromIndex).ToList();
            var r = MbSolver.Arrange(dealt);
            Assert.True(Indices(parts[1]).SequenceEqual(r.Cards.Select(c => c.Index)),
                $"line {n + 1}: expected {parts[1]}, got {string.Join(' ', r.Cards.Select(c => c.Index))}");
            Assert.Equal(Enum.Parse<MbSpecialType>(parts[2]), r.Special);
            Assert.Equal(double.Parse(parts[3], CultureInfo.InvariantCulture), r.ExpectedChi);
        }
    }

    private static int[] Indices(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
}
