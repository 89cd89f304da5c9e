namespace Quorvin;

/// <summary>
/// Seat index rules shared by the table code. The table shows the seated local player at view index 0 (the
/// bottom seat) by rotating the member list.
/// </summary>
public static class SeatRules
{
    /// <summary>
    /// View index of a member at server position <paramref name="position"/>. <paramref name="currentPos"/> is the
    /// local player's server position (-1 when not seated); <paramref name="delta"/> the rotations done.
    /// </summary>
    public static int ViewIndex(int position, int currentPos, int delta) =>
        currentPos >= 0
            ? ((position - currentPos) % Room.Seats + Room.Seats) % Room.Seats
            : Math.Abs(position - delta);

    /// <summary>
    /// Rotates <paramref name="members"/> in place until the viewer is entry 0 and returns the number of
    /// single-step rotations done. Nothing moves when the viewer is not seated or no seat is taken.
    /// </summary>
    public static int SortMembers(List<Member?> members, string? viewer)
    {
        if (viewer is null || !members.Any(m => m is not null && m.UserName == viewer))
            return 0;
        var rotations = 0;
        // Bounded: a member found by UserName whose Details name differs would otherwise spin forever; after a
        // full turn the list is back where it started.
        while (rotations < members.Count && (members[0] is null || members[0]!.Details?.UserName != viewer))
        {
            var first = members[0];
            members.Add(first);
            members.RemoveAt(0);
            rotations++;
        }
        return rotations == members.Count ? 0 : rotations;
    }
}
