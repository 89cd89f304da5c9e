using Quorvin.Mb;
using Quorvin.Mb.Coach;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// Hindsight on the end-of-deal table (at the table and in the replay): for the local player, the chi his
/// arrangement won next to what the best arrangement would have won against the opponents' actual hands, and that
/// arrangement in small cards. It follows the battle the table shows; hidden when the local player has no hand in it.
/// </summary>
public sealed class HindsightBlock : Component
{
    public const string Caption = "Nhìn lại ván";
    public const string Line = "Bạn được {0} chi · cách xếp tốt nhất được {1} chi";
    public const string Lost = "Mất {0} chi vì cách xếp";
    public const string AtBest = "Bạn đã xếp tốt nhất có thể";
    public const string BestCaption = "Cách xếp tốt nhất";
    public const string Declare = "Cách tốt nhất: báo mậu binh";
    private const float CardW = 40, CardH = 56;
    private static readonly Color Ink = Color.Hex(0x3B2A18FF);

    public UIFinishGame Sheet { get; private set; } = null!;
    public Text LblLine { get; private set; } = null!;
    public Text LblLost { get; private set; } = null!;
    public List<Picture> Cards { get; } = new();
    public Text LblBest { get; private set; } = null!;

    /// <summary>The figures shown, null when hidden.</summary>
    public HindsightResult? Result { get; private set; }

    private Node _body = null!;
    private MbBattle? _shown;
    private string? _shownFor;

    public static HindsightBlock Build(Node panel, UIFinishGame sheet)
    {
        var node = Widgets.Node(panel, "Hindsight", 1420, 96);
        node.Anchored(0.5f, 0).At(0, 126);
        var b = node.AddComponent<HindsightBlock>();
        b.Sheet = sheet;
        var bg = Widgets.Panel(node, "Body", 1420, 96, Color.Hex(0xE3CFA4FF), 16, shadow: false);
        bg.BorderColor = Color.Hex(0xB08A4FFF);
        b._body = bg.Node;
        var caption = Widgets.Label(bg.Node, "Caption", Caption, 26, Color.Hex(0x7A2E0EFF), HAlign.Left, 200, 40);
        caption.Bold = true;
        caption.Node.Anchored(0, 1).At(16, -6);
        b.LblLine = Widgets.Label(bg.Node, "lblLine", "", 26, Ink, HAlign.Left, 620, 40);
        b.LblLine.BestFit = true;
        b.LblLine.Node.Anchored(0, 1).At(200, -6);
        b.LblLost = Widgets.Label(bg.Node, "lblLost", "", 26, Ink, HAlign.Left, 800, 40);
        b.LblLost.Bold = true;
        b.LblLost.Node.Anchored(0, 0).At(16, 6);
        b.LblBest = Widgets.Label(bg.Node, "BestCaption", BestCaption, 20, Color.Hex(0x6B5A44FF), HAlign.Left, 400, 30);
        b.LblBest.Node.Anchored(0, 1).At(820, -2);
        for (int c = 0; c < 13; c++)
        {
            var pic = Widgets.Picture(bg.Node, "Card" + c, RoundArt.CardBack, CardW, CardH);
            var group = c < 5 ? 0 : c < 10 ? 1 : 2;
            pic.Node.Anchored(0, 0).At(820 + c * 42 + group * 10, 6);
            b.Cards.Add(pic);
        }
        node.SetActive(true);
        bg.Node.SetActive(false);
        return b;
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        var battle = Sheet._battle;
        var viewer = Sheet.ViewerName();
        if (ReferenceEquals(battle, _shown) && viewer == _shownFor) return;
        _shown = battle;
        _shownFor = viewer;
        Load(battle, viewer);
    }

    /// <summary>Works out and shows hindsight for <paramref name="userName"/> in <paramref name="battle"/>.</summary>
    public void Load(MbBattle? battle, string? userName)
    {
        Result = battle is null || userName is null ? null : Hindsight.Of(battle, userName);
        _body.SetActive(Result is not null);
        if (Result is not { } h) return;
        LblLine.Value = string.Format(Line, CoachTexts.Chi(h.Won), CoachTexts.Chi(h.Best));
        LblLost.Value = h.Lost > 0 ? string.Format(Lost, h.Lost) : AtBest;
        LblLost.Color = h.Lost > 0 ? Color.Hex(0xB3361AFF) : Color.Hex(0x1E7A4CFF);
        // Declaring a special holding wins whatever the order: the cards are then shown as he played them.
        LblBest.Value = h.BestDeclares ? Declare : BestCaption;
        for (int i = 0; i < Cards.Count; i++)
            Cards[i].Sprite = i < h.BestCards.Count ? RoundArt.Face(h.BestCards[i]) : RoundArt.CardBack;
    }
}
