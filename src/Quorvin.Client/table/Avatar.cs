using System.Globalization;
using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The avatar of a seat: picture, name, Xu, score, the owner's countdown ring and the four empty-seat pictures.
/// Reads the table's room and flags through <see cref="Table"/>.
/// </summary>
public sealed class Avatar : MBehaviour
{
    public const string ImgMoiChoi = "avatars/seat-0";
    public const string ImgXinChoi = "avatars/seat-1";
    public const string ImgChoChoi = "avatars/seat-2";
    public const string ImgVaoChoi = "avatars/seat-3";

    /// <summary>The ring always shows the time left out of the full start wait.</summary>
    public const float RingSeconds = 45;

    public MbController? Table { get; set; }
    public Picture Image { get; set; } = null!;
    public Button ImageButton { get; set; } = null!;
    public Text LblName { get; set; } = null!;
    public Text LblXu { get; set; } = null!;
    public Text LblScore { get; set; } = null!;
    public Node ScoreBlock { get; set; } = null!;
    public Node Info { get; set; } = null!;
    /// <summary>The owner's countdown ring: a circle of dots, lit from twelve o'clock for the time left.</summary>
    public Node Ring { get; set; } = null!;

    /// <summary>Fraction of the ring lit (seconds left / 45).</summary>
    public float RingFill { get; private set; } = 1;
    public Vector2 NormalAnchor { get; set; }
    public Vector2 PlayingAnchor { get; set; }

    public string _imgMoiChoi { get; set; } = ImgMoiChoi;
    public string _imgXinChoi { get; set; } = ImgXinChoi;
    public string _imgChoChoi { get; set; } = ImgChoChoi;
    public string _imgVaoChoi { get; set; } = ImgVaoChoi;

    /// <summary>A deep copy of the player shown, or null for an empty seat.</summary>
    public Player? Player { get; private set; }
    public MbPlayerState State { get; private set; }

    /// <summary>Seconds left on the ring.</summary>
    public float RingDuration { get; private set; } = RingSeconds;

    private string? _download;

    public bool Clickable => ImageButton.Interactable;

    public void Load(Player? player)
    {
        StopDownload();
        HideRing();
        Player = Utils.Copy(player);
        if (Player is { } p)
        {
            ImageButton.Interactable = true;
            LblName.Value = Utils.ShortDecreption(p.DisplayName ?? p.UserName ?? "", 20);
            LblXu.Value = Utils.C(p.Zen);
            ScoreBlock.SetActive(Table?.Room.Config.CalPoint == true);
            LblScore.Value = p.Score.ToString(CultureInfo.InvariantCulture);
            LoadPicture(p.Avatar, p.UserName, p.Sex);
            Info.SetActive(true);
        }
        else
        {
            // An empty seat: the picture says what a tap offers.
            State = MbPlayerState.NONE_GUEST;
            if (Table?.IsMember() == true) State = MbPlayerState.NONE_PLAYER;
            ShowEmptyPicture();
            Info.SetActive(false);
        }
        Node.SetActive(true);
    }

    /// <summary>Opening the table: an empty seat shows the invite picture to members, else the seat offer.</summary>
    public void SetEmptyPictures(bool localIsMember, bool approval)
    {
        StopDownload();
        if (Player is not null) return;
        Image.Sprite = localIsMember ? _imgMoiChoi : approval ? _imgXinChoi : _imgVaoChoi;
    }

    public void SetState(MbPlayerState state)
    {
        if (Player is not null) return;
        State = state;
        ShowEmptyPicture();
    }

    private void ShowEmptyPicture()
    {
        Image.Node.SetActive(false);
        switch (State)
        {
            case MbPlayerState.NONE_PLAYER:
                Image.Sprite = _imgMoiChoi;
                break;
            case MbPlayerState.JOIN_REQUEST:
                Image.Sprite = _imgChoChoi;
                break;
            case MbPlayerState.NONE_GUEST:
                Image.Sprite = Table?.Room.Config.Approval == true ? _imgXinChoi : _imgVaoChoi;
                ImageButton.Interactable = Table?.IsAlreadyRequest != true;
                break;
        }
        Image.Node.SetActive(true);
    }

    public void ReloadInfo(Player? player)
    {
        if (player is null) return;
        LblXu.Value = Utils.C(player.Zen);
        LblScore.Value = player.Score.ToString(CultureInfo.InvariantCulture);
        if (Player is { } p)
        {
            p.Zen = player.Zen;
            p.Score = player.Score;
        }
    }

    public void ShowScoreBlock(bool show) => ScoreBlock.SetActive(show && Player is not null);

    public void ToPlaying() => Node.TweenMove(PlayingAnchor, 0.2f);

    public void ToNormal() => Node.TweenMove(NormalAnchor, 0.2f);

    /// <summary>The clock the ring follows (the owner's own start wait, which may be held); null runs it on its own.</summary>
    public EClock? RingClock { get; private set; }

    /// <summary>Shows the owner's ring with <paramref name="seconds"/> left, following <paramref name="follow"/> when given.</summary>
    public void ActiveRing(int seconds, EClock? follow = null)
    {
        RingClock = follow;
        RingDuration = seconds;
        SetRingFill(RingDuration / RingSeconds);
        Ring.SetActive(true);
    }

    public void HideRing()
    {
        RingClock = null;
        RingDuration = RingSeconds;
        Ring.SetActive(false);
    }

    public bool RingShown => Ring.ActiveSelf;

    private void SetRingFill(float fill)
    {
        RingFill = Math.Clamp(fill, 0, 1);
        var dots = Ring.Children;
        var lit = (int)MathF.Ceiling(RingFill * dots.Count);
        for (var i = 0; i < dots.Count; i++) dots[i].SetActive(i < lit);
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        if (!Ring.ActiveSelf) return;
        RingDuration = RingClock is { Running: true } c ? (float)Math.Max(0, c.Remaining) : Math.Max(0, RingDuration - dt);
        SetRingFill(RingDuration / RingSeconds);
    }

    public override void FixedUpdate(float dt)
    {
        if (Table is not { } t) return;
        ImageButton.Interactable = (!t.IsAlreadyRequest && t.Room.State == 0) || Player is not null;
    }

    /// <summary>The portrait of a player without a picture of his own, the same one every time.</summary>
    public static string Portrait(string? userName) => BundleManager.Portrait(userName);
    public static string Portrait(string? userName, int sex) => BundleManager.Portrait(userName, sex);
    public static string Portrait(Player? player) => BundleManager.Portrait(player);

    private void LoadPicture(string? url, string? userName, int sex)
    {
        Image.Sprite = string.IsNullOrEmpty(url) ? Portrait(userName, sex) : BundleManager.BlankAvatar;
        Image.Node.SetActive(true);
        if (string.IsNullOrEmpty(url)) return;
        var token = Guid.NewGuid().ToString("N");
        _download = token;
        BundleManager.LoadImageURL(url, sprite =>
        {
            if (_download == token && !IsDestroyed) Image.Sprite = sprite;
        });
    }

    private void StopDownload() => _download = null;

    protected override void OnDestroy() => StopDownload();
}
