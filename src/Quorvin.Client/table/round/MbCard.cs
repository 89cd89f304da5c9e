using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// One card of a seat: its picture (face or back), a dimming overlay "Mark", the card shown (none when face down)
/// and its position 0..12. Showing and hiding go through <see cref="Show"/> and <see cref="Hide"/>, so a screen
/// covered by another one keeps its cards.
/// </summary>
public sealed class MbCard : Component
{
    public Picture mImg { get; private set; } = null!;
    public Node mMark { get; private set; } = null!;
    public string downSprite { get; set; } = RoundArt.CardBack;
    public Card? Card { get; set; }
    public int Index { get; set; }

    /// <summary>The picture shown is not the back.</summary>
    public bool IsOpen => mImg.Sprite != downSprite;

    /// <summary>The dimming overlay is shown.</summary>
    public bool IsDimmed => mMark.ActiveSelf;

    public bool Visible => Node.ActiveSelf;

    private Tween? _flip;

    /// <summary>A hidden card node of the given size with its picture and overlay.</summary>
    public static MbCard Create(Node parent, string name, float w, float h)
    {
        var n = Widgets.Node(parent, name, w, h);
        var img = n.AddComponent<Picture>();
        img.Sprite = RoundArt.CardBack;
        var mark = Widgets.Panel(n, "Mark", w, h, Color.Black.WithAlpha(0.45f), 6, shadow: false);
        mark.BorderWidth = 0;
        mark.Node.Stretch();
        mark.Node.ReceivesPointer = false;
        var c = n.AddComponent<MbCard>();
        c.mImg = img;
        c.mMark = mark.Node;
        mark.Node.SetActive(false);
        n.SetActive(false);
        return c;
    }

    /// <summary>Sets the card and position; draws it only when <paramref name="isOpen"/> (flipping when <paramref name="isSwap"/>).</summary>
    public void Init(Card? card, int idx, bool isSwap, bool isOpen)
    {
        Card = card;
        Index = idx;
        if (!isOpen) return;
        if (isSwap) Swap();
        else Draw();
    }

    /// <summary>Quick flip: shows the back, then turns to the face.</summary>
    public void Swap() => Flip(0.05f, 0.15f, 0.1f);

    /// <summary>Reveal flip of <paramref name="card"/> (slower than the quick flip).</summary>
    public void Swap(Card? card, bool openMark, bool isOpen)
    {
        Card = card;
        Flip(0.1f, 0.3f, 0.2f);
    }

    private void Flip(float delay, float shrink, float grow)
    {
        SetShown(true);
        _flip?.Kill();
        _flip = null;
        Node.Scale = Vector2One;
        mImg.Sprite = downSprite;
        if (Card is null) return;
        if (Node.Host is null)
        {
            Draw();
            return;
        }
        _flip = Node.TweenScaleX(0, shrink).SetDelay(delay).SetEase(Ease.InQuad).OnComplete(() =>
        {
            Draw();
            _flip = Node.TweenScaleX(1, grow).SetEase(Ease.OutQuad);
        });
    }

    private static System.Numerics.Vector2 Vector2One => System.Numerics.Vector2.One;

    /// <summary>Shows the card: its face when it has one, else the back.</summary>
    public void Show()
    {
        SetShown(true);
        Draw();
    }

    /// <summary>Hides the card and forgets it.</summary>
    public void Hide()
    {
        _flip?.Kill();
        _flip = null;
        Node.Scale = Vector2One;
        Card = null;
        mImg.Sprite = downSprite;
        SetShown(false);
    }

    public void Dim(bool dimmed) => mMark.SetActive(dimmed);

    private void SetShown(bool shown)
    {
        if (Node.ActiveSelf != shown) Node.SetActive(shown);
    }

    private void Draw() => mImg.Sprite = Card is { } c ? RoundArt.Face(c) : downSprite;
}

/// <summary>One slot of the arranging board: its child "Image" (the card picture, the draggable item) and "Mark".</summary>
public sealed class ECard : Component
{
    public string cardDown { get; set; } = RoundArt.CardBack;

    /// <summary>The card shown, or none.</summary>
    public Card? _Card { get; private set; }

    /// <summary>The slot's current picture (the item may have moved in from another slot during a drop).</summary>
    public Picture? mImg => Node.Find("Image")?.GetComponent<Picture>();

    public void Init(Card? card, int index)
    {
        _Card = card;
        if (mImg is { } img) img.Sprite = card is { } c ? RoundArt.Face(c) : cardDown;
    }
}
