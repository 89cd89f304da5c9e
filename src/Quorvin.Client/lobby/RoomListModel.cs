namespace Quorvin;

/// <summary>
/// The rooms of the area screen's grid: the area's tables as last received (padded with "New" placeholders), the
/// search result, and which of the two is shown. Pure data, so the grid rules are testable without a screen.
/// </summary>
public sealed class RoomListModel
{
    public const string PlaceholderId = "New";

    /// <summary>Cells per grid row.</summary>
    public const int mItemCountPerRow = 5;

    /// <summary>A received list shorter than this is padded with placeholders up to it.</summary>
    public const int MinCells = 15;

    private int _area;

    public List<Room?> RoomGet { get; } = new();
    public List<Room?> RoomSearch { get; } = new();
    public bool isSearch { get; private set; }

    /// <summary>The list the grid shows.</summary>
    public List<Room?> Shown => isSearch ? RoomSearch : RoomGet;

    public int mListItemTotalCount => Shown.Count;

    /// <summary>ceil(n / 5) rows for n shown rooms.</summary>
    public int RowCount => RowsFor(Shown.Count);

    public static int RowsFor(int rooms) => rooms / mItemCountPerRow + (rooms % mItemCountPerRow > 0 ? 1 : 0);

    public static bool IsPlaceholder(Room? room) => room?.Id == PlaceholderId;

    public static Room Placeholder(int area) => new()
    {
        Id = PlaceholderId,
        Config = new RoomConfig { Area = area, Cost = AreaCoin.DefaultCost(area) },
        Members = Room.EmptySeats(),
    };

    public void Clear()
    {
        RoomGet.Clear();
        RoomSearch.Clear();
        isSearch = false;
    }

    /// <summary>A fresh room list of the area: replaces the tables and pads them with placeholders.</summary>
    public void SetRooms(IEnumerable<Room?>? rooms, int area)
    {
        _area = area;
        RoomGet.Clear();
        if (rooms is not null) RoomGet.AddRange(rooms);
        Pad(RoomGet);
    }

    private void Pad(List<Room?> list)
    {
        while (list.Count < MinCells) list.Add(Placeholder(_area));
    }

    /// <summary>A table appeared: it goes to the end of the area's list, never into a search result.</summary>
    public void Append(Room room) => RoomGet.Add(room);

    /// <summary>
    /// A table disappeared. It leaves both lists, so that clearing a search does not bring back a table that
    /// no longer exists; the area's list is padded again to fifteen cells, so the grid keeps no hole where it was.
    /// Returns whether the shown list changed.
    /// </summary>
    public bool Remove(string? id)
    {
        var shown = RemoveFirst(Shown, id);
        if (isSearch) RemoveFirst(RoomGet, id);
        Pad(RoomGet);
        return shown;
    }

    /// <summary>
    /// A table's seats changed: the room with the same id is replaced (in both lists, so the area's list is
    /// current again after a search). Returns the index in the shown list, or -1 when it is not shown.
    /// </summary>
    public int Replace(Room room)
    {
        var index = ReplaceIn(Shown, room);
        if (isSearch) ReplaceIn(RoomGet, room);
        return index;
    }

    /// <summary>Searches the area's list by id (ordinal substring); an empty text shows the whole list again.</summary>
    public void Search(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            isSearch = false;
            return;
        }
        RoomSearch.Clear();
        RoomSearch.AddRange(RoomGet.Where(r => r?.Id is not null && r.Id.Contains(text, StringComparison.Ordinal)));
        isSearch = true;
    }

    /// <summary>The room of a cell, or null for a cell past the end (or a null entry): such a cell is hidden.</summary>
    public Room? At(int row, int cell)
    {
        if (cell < 0 || cell >= mItemCountPerRow || row < 0) return null;
        var index = row * mItemCountPerRow + cell;
        var list = Shown;
        return index < list.Count ? list[index] : null;
    }

    private static bool RemoveFirst(List<Room?> list, string? id)
    {
        var i = list.FindIndex(r => r is not null && r.Id == id);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }

    private static int ReplaceIn(List<Room?> list, Room room)
    {
        var i = list.FindIndex(r => r is not null && r.Id == room.Id);
        if (i >= 0) list[i] = room;
        return i;
    }
}
