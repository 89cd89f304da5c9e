/*
 * Builds one replay seat's avatar and keeps it in step with the dealt hand. Build creates the node
 * tree once and stores the widgets that change later in properties, so it has to come before
 * InitBeforePlay, which fills them from a hand or switches to the empty-seat picture. The hand
 * stays in _currentPlayer for Refresh to reread its score, while UpdateCoin writes an amount
 * passed in. Pictures from a URL arrive later through a callback, and the _download token decides
 * whether they may still be shown.
 */
using System.Globalization;
using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The avatar of a replay seat: picture, name, coins and score, or the empty-seat picture. It moves between its
/// normal and playing places and is the look the seat's cards talk to.
/// </summary>
public sealed class AvReplay : MBehaviour, ISeatLook
{
    public Text lblName { get; set; } = null!;
    public Text Coint { get; set; } = null!;
    public Picture Avartar { get; set; } = null!;
    public Text lbScore { get; set; } = null!;
    public Node circleTimmer { get; set; } = null!;
    public Text lblMoney { get; set; } = null!;
    public Node _frameMoiChoi { get; set; } = null!;
    public Node Info { get; set; } = null!;
    public Node ScoreFrame { get; set; } = null!;
    /// <summary>
    /// Build sets both places, and Move reads them on each call, so a changed value takes effect
    /// only at the next move.
    /// </summary>
    public Vector2 playing { get; set; }
    public Vector2 normal { get; set; }
    /// <summary>The dealt hand shown, or null for an empty seat.</summary>
    public Mb.MbGame? _currentPlayer { get; private set; }

    /// <summary>
    /// Token of the picture download still wanted, or null when none is. Replacing or clearing it
    /// is how a late reply is ignored, since the download itself is not cancelled.
    /// </summary>
    private string? _download;

    public static AvReplay Build(Node seat, Vector2 playingOffset)
    {
        var node = Widgets.Node(seat, "Avatar", 240, 300);
        var a = node.AddComponent<AvReplay>();
        a.normal = Vector2.Zero;
        a.playing = playingOffset;

        var ring = Widgets.Node(node, "Timer", 216, 216);
        ring.At(0, 40);
        ring.SetActive(false);
        a.circleTimmer = ring;

        var frame = Widgets.Picture(node, "Frame", BundleManager.BlankAvatar, 176, 176);
        frame.Color = Color.Hex(0x0B1122FF);
        frame.Node.At(0, 40);

        var img = Widgets.Picture(node, "Image", Avatar.Portrait((string?)null), 164, 164);
        img.PreserveAspect = true;
        img.Node.At(0, 40);
        a.Avartar = img;

        // Blank finds this cover by its node name, so the two strings must stay equal. It takes no
        // pointer input and starts hidden.
        var blank = Widgets.Picture(node, "_Blank", BundleManager.BlankAvatar, 164, 164);
        blank.Color = Color.Hex(0x000000AA);
        blank.Node.At(0, 40);
        blank.Node.ReceivesPointer = false;
        blank.Node.SetActive(false);

        var empty = Widgets.Picture(node, "MoiChoi", Avatar.ImgMoiChoi, 164, 164);
        empty.PreserveAspect = true;
        empty.Node.At(0, 40);
        empty.Node.SetActive(false);
        a._frameMoiChoi = empty.Node;

        var info = Widgets.Panel(node, "Info", 240, 104, Color.Hex(0x0B1122D9), 20, shadow: false);
        info.BorderColor = Theme.Accent.WithAlpha(0.5f);
        info.BorderWidth = 2;
        info.Node.At(0, -98);
        a.Info = info.Node;
        var name = Widgets.Label(info.Node, "Name", "", 26, Theme.TextColor, HAlign.Center, 228, 36);
        name.Bold = true;
        name.BestFit = true;
        name.Node.Anchored(0.5f, 1).At(0, -4);
        a.lblName = name;
        var coinIcon = Widgets.Picture(info.Node, "XuIcon", "badges/icon-xu", 30, 30);
        coinIcon.Node.Anchored(0, 0.5f).At(14, -6);
        var xu = Widgets.Label(info.Node, "Xu", "", 26, Theme.Accent, HAlign.Left, 180, 34);
        xu.Node.Anchored(0, 0.5f).At(50, -6);
        a.Coint = xu;
        var score = Widgets.Node(info.Node, "Score", 228, 30);
        score.Anchored(0.5f, 0).At(0, 2);
        a.ScoreFrame = score;
        a.lbScore = Widgets.Label(score, "Value", "0", 22, Theme.TextMuted, HAlign.Center, 228, 28);

        var money = Widgets.Label(node, "Money", "", 30, Color.White, HAlign.Center, 260, 40);
        money.Bold = true;
        money.Outline = true;
        money.Node.At(0, 150);
        money.Node.SetActive(false);
        a.lblMoney = money;
        return a;
    }

    /// <summary>An empty seat (no game) or the player of a dealt hand, faded in.</summary>
    public void InitBeforePlay(Mb.MbGame? game)
    {
        // Cleared before anything else, so a picture requested for the previous hand cannot appear
        // on a seat that is now empty or whose new player has no picture URL.
        _download = null;
        _currentPlayer = game;
        if (game is null)
        {
            lblName.Node.SetActive(false);
            Coint.Node.SetActive(false);
            ScoreFrame.SetActive(false);
            circleTimmer.SetActive(false);
            lblMoney.Node.SetActive(false);
            Info.SetActive(false);
            Avartar.Node.SetActive(false);
            _frameMoiChoi.SetActive(true);
            Fade(0.7f, 0.2f);
            return;
        }
        // A hand without details gets a new Player holding just the user name, so the coins and
        // score below show that type's defaults. It is not stored back into the hand.
        var d = game.Details ?? new Player { UserName = game.UserName };
        _frameMoiChoi.SetActive(false);
        Info.SetActive(true);
        lblName.Node.SetActive(true);
        Coint.Node.SetActive(true);
        ScoreFrame.SetActive(true);
        lblMoney.Node.SetActive(false);
        // The fallbacks apply to null only: an empty display name is kept and shown empty.
        lblName.Value = Utils.ShortDecreption(d.DisplayName ?? d.UserName ?? game.UserName ?? "", 20);
        Coint.Value = Utils.C(d.Zen);
        lbScore.Value = d.Score.ToString(CultureInfo.InvariantCulture);
        LoadPicture(d.Avatar, d.UserName ?? game.UserName, d.Sex);
        Fade(1f, 0.4f);
    }

    private void Fade(float to, float seconds)
    {
        // Without a host the final opacity is set at once, so the avatar ends in the same state
        // with or without the tween.
        if (Node.Host is null) Node.Opacity = to;
        else Node.TweenFade(to, seconds);
    }

    private void LoadPicture(string? url, string? userName, int sex)
    {
        Avartar.Node.SetActive(true);
        // Without a URL the portrait is picked from user name and sex and no download starts; with
        // one, the blank picture replaces the previous player's until the reply comes.
        Avartar.Sprite = string.IsNullOrEmpty(url) ? Avatar.Portrait(userName, sex) : BundleManager.BlankAvatar;
        if (string.IsNullOrEmpty(url)) return;
        // A new token per request tells apart even two loads of the same URL. If hand 1 stores
        // token A and hand 2 then stores B, the reply for A finds B in _download and is dropped.
        var token = Guid.NewGuid().ToString("N");
        _download = token;
        BundleManager.LoadImageURL(url, sprite =>
        {
            if (_download == token && !IsDestroyed) Avartar.Sprite = sprite;
        });
    }

    public void ToPlaying() => Move(playing);

    public void ToNormal() => Move(normal);

    private void Move(Vector2 to)
    {
        if (Node.Host is null) Node.Position = to;
        else Node.TweenMove(to, 0.2f);
    }

    public void UpdateCoin(long coin) => Coint.Value = Utils.C(coin);

    // ---- the look the seat's cards ask for ----

    public void Playing(bool playing)
    {
        if (playing) ToPlaying();
        else ToNormal();
    }

    public void Blank(bool shown) => Node.Find("_Blank")?.SetActive(shown);

    public void Tappable(bool tappable) { }

    public void Refresh()
    {
        // An empty seat or a hand without details leaves the score label as it was.
        if (_currentPlayer?.Details is { } d) lbScore.Value = d.Score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A live token is never null, so a reply arriving after this fails the comparison in
    /// LoadPicture.
    /// </summary>
    protected override void OnDestroy() => _download = null;
}
