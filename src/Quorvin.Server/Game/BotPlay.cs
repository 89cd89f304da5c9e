using Quorvin.Mb;
using Quorvin.Mb.Coach;

namespace Quorvin.Server.Game;

/// <summary>How a bot arranges: the shared solver's arrangement, reached by exchanges like a player's own.</summary>
public static class BotPlay
{
    /// <summary>
    /// The range a bot's arranging time is drawn from, in seconds, given the table's range: a beginner fiddles
    /// longer than a normal player, an expert sees his split sooner; all stay well inside the arranging window.
    /// </summary>
    public static (double Min, double Max) Delay(BotStrength strength, double min, double max)
    {
        max = Math.Max(min, max);
        return strength switch
        {
            BotStrength.Beginner => (min + (max - min) * 0.25, max * 1.3),
            BotStrength.Expert => (min, min + (max - min) * 0.75),
            _ => (min, max),
        };
    }

    public static MbArrangement Arrange(IReadOnlyList<Card> cards) => MbSolver.Arrange(cards);

    /// <summary>
    /// The exchanges (position pairs) that turn <paramref name="current"/> into <paramref name="target"/>
    /// (the same cards in another order), at most 12 of them.
    /// </summary>
    public static List<(int Source, int Target)> SwapsTo(IReadOnlyList<Card> current, IReadOnlyList<Card> target)
    {
        if (current.Count != target.Count) throw new ArgumentException("both orders must hold the same cards");
        var work = current.Select(Key).ToArray();
        var goal = target.Select(Key).ToArray();
        var swaps = new List<(int, int)>();
        for (int i = 0; i < work.Length; i++)
        {
            if (work[i] == goal[i]) continue;
            int j = Array.IndexOf(work, goal[i], i + 1);
            if (j < 0) throw new ArgumentException("both orders must hold the same cards");
            (work[i], work[j]) = (work[j], work[i]);
            swaps.Add((i, j));
        }
        return swaps;
    }

    private static int Key(Card c) => c.Value * 4 + c.Type;
}
