using Quorvin.Mb;

namespace Quorvin.View;

/// <summary>
/// What the round's widgets (board, dealer, seat views) read from and ask of the table screen. The table
/// controller implements it; tests drive the widgets with a small fake.
/// </summary>
public interface IRoundTable
{
    /// <summary>The table as held by the screen (members in view order).</summary>
    Room Room { get; }

    /// <summary>The signed-in player's user name, or null.</summary>
    string? MyName { get; }

    /// <summary>The round in progress was dropped by the server.</summary>
    bool isDrop { get; }

    /// <summary>End of the arranging window on the device clock.</summary>
    DateTime EndAt { get; }

    /// <summary>The local player's cards, which the board draws.</summary>
    MbHand Hand { get; }

    /// <summary>The board exchanges two positions: the table applies it to <see cref="Hand"/> and tells the server.</summary>
    void Swap(int source, int target);

    /// <summary>The board's declare button.</summary>
    void SubmitSpecial();

    /// <summary>The board's submit button.</summary>
    void Submit();
}

/// <summary>What a seat view asks of the avatar it sits beside (the membership side owns the avatar).</summary>
public interface ISeatLook
{
    /// <summary>Avatar to its playing (true) or normal (false) look.</summary>
    void Playing(bool playing);

    /// <summary>Shows or hides the avatar's "_Blank" cover used while results are shown.</summary>
    void Blank(bool shown);

    /// <summary>Whether a tap on the avatar does anything.</summary>
    void Tappable(bool tappable);

    /// <summary>Reloads name, Xu and score from the member's record.</summary>
    void Refresh();
}

/// <summary>Sprite names of the round's art.</summary>
public static class RoundArt
{
    public const string CardBack = "cards/back";
    public const string Deck = "ui/deck";
    public const string Win = "badges/thang";
    public const string Lose = "badges/thua";
    public const string Peace = "badges/hoa";
    public const string Fouled = "badges/binh-lung";
    public const string GaveUp = "badges/bo-cuoc";
    public const string Chicken = "badges/icon-ga";
    public const string Clock = "badges/icon-dong-ho";
    public const string Panel = "ui/panel";

    /// <summary>A card's face by its picture name.</summary>
    public static string Face(Card card) => "cards/" + card.CId;

    /// <summary>Entry of the shared banner and badge list.</summary>
    public static string More(int index) => BundleManager.MbMoreText[index];
}
