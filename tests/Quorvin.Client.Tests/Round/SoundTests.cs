/*
 * Checks which sounds the table asks for, by swapping the platform's audio for a recorder and
 * reading its log. The tests drive sounds at several levels: the sound component directly, seats
 * and dealer on a SeatRig, and a whole table fed a result message. Most compare the entire log, so
 * an extra sound fails them as surely as a missing one.
 */
using Quorvin.Mb;
using Quorvin.Tests.Platform;
using Quorvin.Tests.Table;
using Quorvin.View;

namespace Quorvin.Tests.Round;

public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so scope and log start fresh
    /// each time and Dispose closes the scope afterwards.
    /// </summary>
    private readonly ClientScope _scope = ClientScope.Open();
    private readonly RecordingAudio _audio = new();

    public SoundTests()
    {
        // Must happen before a test triggers a sound, or the recorder would miss it.
        _scope.Platform.Audio = _audio;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The types 6 and -1 have no clip: they must leave the log empty and must not throw.
    /// </summary>
    [Theory]
    [InlineData(MbSoundComponent.JOIN, "join")]
    [InlineData(MbSoundComponent.OUT, "leave")]
    [InlineData(MbSoundComponent.WIN, "win")]
    [InlineData(MbSoundComponent.LOSE, "lose")]
    [InlineData(MbSoundComponent.SPECIAL, "special")]
    [InlineData(MbSoundComponent.MONEY, "money")]
    [InlineData(6, null)]
    [InlineData(-1, null)]
    public void Table_sounds_by_type(int type, string? clip)
    {
        new MbSoundComponent().PlayByType(type);
        Assert.Equal(clip is null ? [] : ["play " + clip], _audio.Log);
    }

    [Fact]
    public void Only_the_local_seat_announces_its_hand_categories()
    {
        var rig = new SeatRig();
        var b = SeatRig.Battle(
            ("me", Cards.Ordinary, false, MbSpecialType.NONE, SeatRig.R(0, 0, 0, 0)),
            ("b", Cards.Other1, false, MbSpecialType.NONE, SeatRig.R(0, 0, 0, 0)));
        // The battle has two players, so the other two seats are emptied before the first step
        // runs.
        rig.Table.Room.Members[2] = rig.Table.Room.Members[3] = null;
        rig.Step(b, 0);
        rig.Step(b, 2);
        rig.Host.Run(2.1f);
        // Seat b goes through the same steps with a hand of its own; a second entry here would
        // mean it was announced too.
        Assert.Equal(["once part-thung-pha-sanh"], _audio.Log);
    }

    [Fact]
    public void A_special_hand_is_announced_but_four_triples_are_silent()
    {
        var rig = new SeatRig();
        rig.Seats[0].Special(MbSpecialType.SANH_RONG);
        rig.Seats[1].Special(MbSpecialType.BON_SAM);
        Assert.Equal(["once special-sanh-rong"], _audio.Log);
        // Silent does not mean unmarked: the seat still shows the picture for its special hand.
        Assert.Equal(BundleManager.MbSpecialTypeText(MbSpecialType.BON_SAM), rig.Seats[1].ImgSpecial.Sprite);
    }

    [Fact]
    public void The_deal_sound_runs_while_cards_fly()
    {
        var rig = new SeatRig();
        rig.Table.Room.State = 1;
        rig.Dealer.OnDevise(rig.Seats, Cards.Game("me", Cards.Ordinary), rig.Table.Room);
        Assert.Equal(["play deal loop"], _audio.Log);
        // The loop has to be stopped by the end of the 2.3 s run; a missing stop would leave it
        // playing.
        rig.Host.Run(2.3f);
        Assert.Equal(["play deal loop", "stop deal"], _audio.Log);
    }

    /// <summary>
    /// A total of 0 counts as a win; of the three cases only the negative total plays the lose
    /// clip.
    /// </summary>
    [Theory]
    [InlineData(20_000L, "play win")]
    [InlineData(0L, "play win")]
    [InlineData(-5_000L, "play lose")]
    public void The_last_step_plays_win_or_lose_for_the_seated_player(long total, string clip)
    {
        using var f = new TableFixture();
        f.Open(Rooms.Make("me", 10_000, ("me", 0), ("b", 1)));
        f.Table.Room.State = 2;
        // Drops whatever opening the table logged, so the clip found below comes from the result.
        _audio.Log.Clear();
        var battle = SeatRig.Battle(
            ("me", Cards.Ordinary, false, MbSpecialType.NONE, SeatRig.R(total, 0, 0, 0)),
            ("b", Cards.Other1, false, MbSpecialType.NONE, SeatRig.R(-total, 0, 0, 0)));
        // The result arrives already at step 8, so the test need not play the earlier steps.
        battle.CurrentResult = 8;
        f.Feed(Commands.ROOM_GAME_RESULT, battle);
        Assert.Contains(clip, _audio.Log);
    }
}
