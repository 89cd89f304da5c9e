namespace Quorvin.Server.Game;

/// <summary>
/// Pacing and money settings of rounds. Every delay is multiplied by <see cref="TimeScale"/>, so tests can run a
/// whole round in milliseconds while the defaults are what the client's animations expect.
/// </summary>
public sealed class GameOptions
{
    /// <summary>1 = real time; 0.001 makes a 62 s window last 62 ms.</summary>
    public double TimeScale { get; set; } = 1.0;

    /// <summary>The arranging window, counted from the deal (the client shows 60 s after its 2.2 s deal).</summary>
    public TimeSpan ArrangeWindow { get; set; } = TimeSpan.FromSeconds(62);

    /// <summary>
    /// Delay before each result step, from the previous one: step 0 at once, 1 after 1 s (declarations), 2 after
    /// 3 s, the three hands 7 s apart (each hand's reveal runs 6 s on the client), then 5, 6, 7 and 8 3 s apart.
    /// </summary>
    public double[] StepDelaySeconds { get; set; } = [0, 1, 3, 7, 7, 7, 3, 3, 3];

    /// <summary>How long the end-of-deal table stays before the table is back to waiting.</summary>
    public TimeSpan ResetDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Bots submit after a human-like delay drawn between these two (before scaling).</summary>
    public TimeSpan BotMinDelay { get; set; } = TimeSpan.FromSeconds(6);
    public TimeSpan BotMaxDelay { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>House share of each player's positive winnings of a deal, in percent.</summary>
    public int RakePercent { get; set; }

    /// <summary>A round starts only when every seated member holds this many stakes.</summary>
    public int StartStakes { get; set; } = 20;

    /// <summary>A member left with at most this many stakes after a deal is put out of the table.</summary>
    public int KeepStakes { get; set; } = 5;

    public int ExpPerDeal { get; set; } = 10;
    public int ExpPerWin { get; set; } = 10;

    /// <summary>Deals 13 cards to each of n players; a cryptographic shuffle unless a test fixes the cards.</summary>
    public Func<int, List<Quorvin.Mb.Card>[]> Deal { get; set; } = Dealer.Deal;

    public TimeSpan Scaled(TimeSpan t) => TimeSpan.FromTicks((long)(t.Ticks * Math.Max(0, TimeScale)));
    public TimeSpan Scaled(double seconds) => Scaled(TimeSpan.FromSeconds(seconds));
}
