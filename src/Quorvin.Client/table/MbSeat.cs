using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>What an empty seat offers (shown by its avatar picture).</summary>
public enum MbPlayerState
{
    NONE_PLAYER = 0,
    NONE_GUEST = 1,
    JOIN_REQUEST = 2,
    WAIT = 3,
    PLAYING = 4,
}

/// <summary>
/// The cards and round marks of one seat, mounted under "Seats/i/Cards" by the round side of the table. The seat
/// forwards the membership events it needs; everything about the deal stays behind this interface.
/// </summary>
public interface ISeatCards
{
    /// <summary>Clears the seat for a new deal.</summary>
    void Init();

    /// <summary>After the avatar has been loaded with the seat's member (or emptied).</summary>
    void Load(Member? member);

    /// <summary>Rebuilds the seat after the local player reconnected; <paramref name="game"/> only for his own seat.</summary>
    void Reconnect(MbGame? game);

    /// <summary>Shows or hides the seat's "left the round" mark (the seat's own mark is not used then).</summary>
    void Out(bool value);
}

/// <summary>
/// One of the four seats of the table, in view order (seat 0 is the bottom one, the local player's when seated).
/// It always shows <c>Parent.Room.Members[Idx]</c>: its avatar, the left mark and, through <see cref="Cards"/>,
/// the round side's card view.
/// </summary>
public sealed class MbSeat : Component
{
    /// <summary>Index into the room's member list (view order).</summary>
    public int Idx { get; set; }

    /// <summary>Seat number sent by a direct seat request (for a guest the view order is the server order).</summary>
    public int Index { get; set; }

    public MbController? Parent { get; set; }
    public Avatar Avatar { get; set; } = null!;

    /// <summary>The "left the round" mark.</summary>
    public Node? ImgGiveUp { get; set; }

    /// <summary>The round side's view of this seat, when one is mounted.</summary>
    public ISeatCards? Cards => Node.Find("Cards")?.GetComponents<ISeatCards>().FirstOrDefault();

    public MbPlayerState State { get; private set; }

    public Member? Member => Parent is { } p && Idx < p.Room.Members.Count ? p.Room.Members[Idx] : null;

    /// <summary>The seat shows the signed-in player.</summary>
    public bool IsPlayer => Member is { } m && Parent is { } p && p.MyName is { } me && m.UserName == me;

    /// <summary>Resets the round marks of the seat.</summary>
    public void Init()
    {
        Out(false);
        Cards?.Init();
    }

    /// <summary>Shows <paramref name="member"/> (or an empty seat) on this seat.</summary>
    public void Init(Member? member)
    {
        Out(false);
        Cards?.Init();
        Avatar.Load(member?.Details);
        RefreshCrown();
        Cards?.Load(member);
    }

    /// <summary>The crown marks the table's owner.</summary>
    public void RefreshCrown() =>
        Avatar.Node.Find("Owner")?.SetActive(Member is { } m && Parent is { } p && m.UserName == p.Room.Owner);

    public void SetState(MbPlayerState state)
    {
        State = state;
        Avatar.SetState(state);
    }

    /// <summary>Shows or hides the left mark; only a seat with a member shows it.</summary>
    public void Out(bool value)
    {
        IsOut = value && Member is not null;
        if (Cards is { } cards)
        {
            ImgGiveUp?.SetActive(false);
            cards.Out(value);
        }
        else
        {
            ImgGiveUp?.SetActive(IsOut);
        }
    }

    /// <summary>The left mark is shown (as last set through <see cref="Out"/>).</summary>
    public bool IsOut { get; private set; }

    // What the round's seat view asks of the avatar beside it.

    /// <summary>Avatar to its playing (true) or normal look.</summary>
    public void Playing(bool playing)
    {
        if (playing) Avatar.ToPlaying();
        else Avatar.ToNormal();
    }

    /// <summary>The avatar's "_Blank" cover shown while results are played.</summary>
    public void Blank(bool shown) => Avatar.Node.Find("_Blank")?.SetActive(shown);

    public void Tappable(bool tappable) => Avatar.ImageButton.Interactable = tappable;

    public void Refresh() => ProfileHandle();

    public void Reconnect(MbGame? game)
    {
        if (Member is null) return;
        Cards?.Reconnect(game);
        if (Cards is null && Member.State == -1) Out(true);
    }

    /// <summary>Refreshes name, Xu and score from the member's record.</summary>
    public void ProfileHandle()
    {
        if (Member is { } m) Avatar.ReloadInfo(m.Details);
    }

    public void ReloadInfo(Player player) => Avatar.ReloadInfo(player);

    /// <summary>A tap on the seat's picture: the local player's own seat opens his profile.</summary>
    public void ClickMe()
    {
        if (Parent is null) return;
        if (IsPlayer) Parent.Go(Views.Profile);
        else Parent.AvatarClick(this);
    }
}
