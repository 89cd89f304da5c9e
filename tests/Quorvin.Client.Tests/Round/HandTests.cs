using Quorvin.View;

namespace Quorvin.Tests.Round;

public sealed class HandTests
{
    /// <summary>
    /// Steps: "x s t" a local swap, "a s t" the server accepts (s, t), "r" the server refuses the oldest swap.
    /// Expected: the shown order and the server's order as the positions of the dealt cards.
    /// </summary>
    public static TheoryData<string, int[], int[]> Cases => new()
    {
        { "x 0 1", [1, 0, 2, 3], [0, 1, 2, 3] },
        { "x 0 1|a 0 1", [1, 0, 2, 3], [1, 0, 2, 3] },
        { "x 0 1|r", [0, 1, 2, 3], [0, 1, 2, 3] },
        // A refused swap in the middle: the later one stays, applied to the server's order.
        { "x 0 1|x 1 2|x 2 3|a 0 1|r", [1, 0, 3, 2], [1, 0, 2, 3] },
        { "x 0 1|x 1 2|r|r", [0, 1, 2, 3], [0, 1, 2, 3] },
        // An answer with nothing pending still tells the server's order.
        { "a 2 3", [0, 1, 3, 2], [0, 1, 3, 2] },
        // A refusal with nothing pending changes nothing.
        { "r", [0, 1, 2, 3], [0, 1, 2, 3] },
        // Out of range and same-slot swaps are not applied nor sent.
        { "x 0 9|x 2 2|x -1 0", [0, 1, 2, 3], [0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shown_order_is_the_servers_with_the_unanswered_swaps(string steps, int[] shown, int[] settled)
    {
        var dealt = Cards.Parse("2s 3s 4s 5s");
        var hand = new MbHand();
        hand.Load(dealt);
        foreach (var step in steps.Split('|'))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "x": hand.Exchange(int.Parse(w[1]), int.Parse(w[2])); break;
                case "a": hand.Accept(int.Parse(w[1]), int.Parse(w[2])); break;
                case "r": hand.Refuse(); break;
            }
        }
        Assert.Equal(shown, hand.Cards.Select(c => dealt.IndexOf(c)));
        Assert.Equal(settled, hand.Settled.Select(c => dealt.IndexOf(c)));
    }

    [Fact]
    public void Loading_keeps_the_list_the_views_hold_and_clears_what_was_pending()
    {
        var hand = new MbHand();
        var held = hand.Cards;
        hand.Load(Cards.Parse("2s 3s 4s"));
        hand.Exchange(0, 2);
        hand.Load(hand.Cards);
        Assert.Same(held, hand.Cards);
        Assert.Empty(hand.Pending);
        Assert.Equal(hand.Cards, hand.Settled);
    }
}
