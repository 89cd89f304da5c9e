using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Kind of a seat's result text.</summary>
public enum MbBattleTextType
{
    WIN = 0,
    LOSE = 1,
    PEACE = 2,
    AT = 3,
    LOSE_ALL_PART = 4,
}

/// <summary>Shared coin-text rules of the result sequence.</summary>
public static class CoinText
{
    /// <summary>"&lt;color=…&gt;± amount&lt;/color&gt;": yellow for 0 and gains, white for losses.</summary>
    public static string Format(long coin) => string.Format("<color={0}>{1}</color>", Utils.CColor(coin), Utils.CString(coin));

    /// <summary>The text element's own colour.</summary>
    public static Color ColorOf(long coin) => Color.TryParse(Utils.TextColor(coin >= 0), out var c) ? c : Color.White;

    /// <summary>Sets the coin text on <paramref name="text"/> and pops it in (scale 0 → 1 over 0.2 s).</summary>
    public static void Pop(Text text, long coin)
    {
        var n = text.Node;
        n.Scale = System.Numerics.Vector2.Zero;
        text.Value = Format(coin);
        text.Color = ColorOf(coin);
        n.SetActive(true);
        if (n.Host is null) n.Scale = System.Numerics.Vector2.One;
        else n.TweenScale(1, 0.2f);
    }
}

/// <summary>One result text of a seat: a badge picture with the coin text "Lable"; it pops in and hides 2 s later.</summary>
public sealed class ETextResult : MBehaviour
{
    public const string HideTimer = "BONUS_AT";

    public Picture Picture { get; private set; } = null!;
    public Text Lable { get; private set; } = null!;

    public static ETextResult Build(Node parent, string name, string? sprite, float w = 260, float h = 90)
    {
        var n = Widgets.Node(parent, name, w, h);
        var pic = n.AddComponent<Picture>();
        pic.Sprite = sprite;
        pic.PreserveAspect = true;
        var lbl = Widgets.Label(n, "Lable", "", 34, Color.White, HAlign.Center, w + 80, 50);
        lbl.Bold = true;
        lbl.Outline = true;
        lbl.Node.At(0, -h / 2 - 22);
        var r = n.AddComponent<ETextResult>();
        r.Picture = pic;
        r.Lable = lbl;
        n.ReceivesPointer = false;
        n.SetActive(false);
        return r;
    }

    public void Load(long coin, MbBattleTextType type, bool _) => Load(coin, type);

    public void Load(long coin, MbBattleTextType type)
    {
        Node.SetActive(false);
        RemoveTimer(HideTimer);
        CoinText.Pop(Lable, coin);
        Lable.Node.SetActive(type != MbBattleTextType.PEACE);
        Node.Scale = System.Numerics.Vector2.Zero;
        Node.SetActive(true);
        if (Node.Host is null)
        {
            Node.Scale = System.Numerics.Vector2.One;
            StartHide();
            return;
        }
        Node.TweenScale(1, 0.2f).OnComplete(StartHide);
    }

    private void StartHide() => AddTimer(HideTimer, 2, () => Node.SetActive(false));

    public void Hide()
    {
        RemoveTimer(HideTimer);
        Node.SetActive(false);
    }
}

/// <summary>The ring countdown on an avatar: the fill shows the seconds left out of 45.</summary>
public sealed class MbImgTimer : Component
{
    public const float Full = 45;

    public Picture Image { get; set; } = null!;
    public float duration { get; private set; } = Full;

    public static MbImgTimer Build(Node parent, float size = 200)
    {
        var pic = Widgets.Picture(parent, "Timer", "white", size, size);
        pic.FillMethod = FillMethod.Radial360;
        pic.Color = Color.Hex(0xF2B134CC);
        pic.Node.ReceivesPointer = false;
        var t = pic.Node.AddComponent<MbImgTimer>();
        t.Image = pic;
        pic.Node.SetActive(false);
        return t;
    }

    /// <summary>Shows the ring with <paramref name="dura"/> seconds left.</summary>
    public void Active(int dura)
    {
        duration = Full;
        Node.SetActive(true);
        duration = dura;
        Image.FillAmount = duration / Full;
    }

    public void Hide()
    {
        duration = Full;
        Node.SetActive(false);
    }

    public override void Update(float dt)
    {
        duration -= dt;
        Image.FillAmount = duration / Full;
    }
}

/// <summary>The table's own sounds by type: join, leave, win, lose, special hand, money.</summary>
public sealed class MbSoundComponent
{
    public const int JOIN = 0, OUT = 1, WIN = 2, LOSE = 3, SPECIAL = 4, MONEY = 5;

    private static readonly string[] Clips = ["join", "leave", "win", "lose", "special", "money"];
    private readonly SoundComponent _source;

    public MbSoundComponent(IAudio? audio = null) => _source = new SoundComponent(audio);

    /// <summary>The clip of a type, or null for a type without one.</summary>
    public static string? ClipOf(int type) => type >= 0 && type < Clips.Length ? Clips[type] : null;

    public void PlayByType(int type)
    {
        if (ClipOf(type) is { } clip) _source.Play(clip, false);
    }
}
