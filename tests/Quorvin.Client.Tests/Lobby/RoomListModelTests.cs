/*
 * Tests RoomListModel on its own, without a screen. SetRooms stores the area's tables and pads
 * them to 15 cells, Search narrows what Shown, At and RowCount give, and Append, Remove and
 * Replace apply later changes. The rule behind most cases is that the area's list stays complete
 * while a search is on, so clearing the search brings everything back.
 */
namespace Quorvin.Tests.Lobby;

public class RoomListModelTests
{
    private static Room R(string id, int cost = 5000) => new() { Id = id, Config = new RoomConfig { Cost = cost } };

    private static List<Room?> Rooms(int n) => Enumerable.Range(1, n).Select(i => (Room?)R(i.ToString())).ToList();

    /// <summary>
    /// Cells are the larger of 15 and the number received, and rows are cells divided by 5, rounded
    /// up: 16 tables give 4 rows, the last with a single cell.
    /// </summary>
    [Theory]
    [InlineData(0, 15, 3)]
    [InlineData(3, 15, 3)]
    [InlineData(14, 15, 3)]
    [InlineData(15, 15, 3)]
    [InlineData(16, 16, 4)]
    [InlineData(17, 17, 4)]
    [InlineData(20, 20, 4)]
    [InlineData(21, 21, 5)]
    public void ShortListsArePaddedToFifteenCells(int received, int cells, int rows)
    {
        var m = new RoomListModel();
        m.SetRooms(Rooms(received), 1);
        Assert.Equal(cells, m.mListItemTotalCount);
        Assert.Equal(rows, m.RowCount);
        // Placeholders take the area passed to SetRooms and its lowest stake, 50,000 in area 1,
        // with four empty seats.
        foreach (var p in m.RoomGet.Skip(received))
        {
            Assert.Equal("New", p!.Id);
            Assert.Equal(1, p.Config.Area);
            Assert.Equal(50000, p.Config.Cost);
            Assert.Equal(4, p.Members.Count);
            Assert.All(p.Members, Assert.Null);
        }
    }

    [Fact]
    public void LastRowOfSeventeenHasTwoCells()
    {
        var m = new RoomListModel();
        m.SetRooms(Rooms(17), 0);
        Assert.Equal("16", m.At(3, 0)!.Id);
        Assert.Equal("17", m.At(3, 1)!.Id);
        // Row 3 starts at index 15, so cell 2 would be index 17, past the end. Cell 5 of row 0 is
        // also null rather than the item at index 5, since a row ends after five cells.
        Assert.Null(m.At(3, 2));
        Assert.Null(m.At(4, 0));
        Assert.Null(m.At(0, 5));
    }

    [Fact]
    public void SearchIsAnOrdinalSubstringOfTheId()
    {
        var m = new RoomListModel();
        m.SetRooms([R("112"), R("120"), R("7")], 0);
        m.Search("12");
        Assert.True(m.isSearch);
        Assert.Equal(["112", "120"], m.Shown.Select(r => r!.Id));
        Assert.Equal(1, m.RowCount);

        // A table announced during the search goes to the area's list only, and shows once the search is cleared.
        m.Append(R("125"));
        Assert.Equal(2, m.Shown.Count);
        m.Search("");
        Assert.False(m.isSearch);
        Assert.Equal(16, m.Shown.Count);
        Assert.Equal("125", m.Shown[^1]!.Id);
    }

    [Fact]
    public void RemovalAndSeatChangesDuringASearchAlsoReachTheAreaList()
    {
        var m = new RoomListModel();
        m.SetRooms([R("112"), R("120"), R("7")], 0);
        m.Search("12");
        var seated = R("120");
        seated.Members[2] = new Member { UserName = "bob", Position = 2 };
        // Replace returns the index of the replaced table, or -1 for an unknown id.
        Assert.Equal(1, m.Replace(seated));
        Assert.True(m.Remove("112"));
        // Null clears the search just as an empty string does.
        m.Search(null);
        Assert.DoesNotContain(m.Shown, r => r?.Id == "112");
        Assert.Same(seated, m.Shown.Single(r => r?.Id == "120"));
    }

    [Fact]
    public void UnknownIdsChangeNothing()
    {
        var m = new RoomListModel();
        m.SetRooms([R("1")], 0);
        Assert.False(m.Remove("9"));
        Assert.Equal(-1, m.Replace(R("9")));
        Assert.Equal(15, m.mListItemTotalCount);
    }

    [Fact]
    public void RemovingTakesTheFirstRoomWithThatId()
    {
        var m = new RoomListModel();
        m.SetRooms(Rooms(3), 0);
        // The placeholders share one id, so only the first is taken, and the tables in front of it
        // keep their places.
        Assert.True(m.Remove("New"));
        Assert.Equal("3", m.Shown[2]!.Id);
    }

    /// <summary>
    /// The list is padded again after a removal: 15 tables become 14 and one placeholder, while 17
    /// become 16 without any.
    /// </summary>
    [Theory]
    [InlineData(1, 15)]    // the player's own table was the only one: three full rows of placeholders remain
    [InlineData(15, 15)]
    [InlineData(16, 15)]
    [InlineData(17, 16)]
    public void A_table_leaving_the_grid_leaves_no_hole(int tables, int cells)
    {
        var m = new RoomListModel();
        m.SetRooms(Rooms(tables), 2);
        Assert.True(m.Remove("1"));
        Assert.Equal(cells, m.mListItemTotalCount);
        Assert.All(m.Shown, r => Assert.NotNull(r));
        Assert.DoesNotContain(m.Shown, r => r!.Id == "1");
        for (var row = 0; row < 3; row++)
            for (var cell = 0; cell < RoomListModel.mItemCountPerRow; cell++)
                Assert.NotNull(m.At(row, cell));
        // Placeholders added by a removal must also carry the current area, here 2.
        Assert.All(m.Shown.Where(RoomListModel.IsPlaceholder), p => Assert.Equal(2, p!.Config.Area));
    }
}
