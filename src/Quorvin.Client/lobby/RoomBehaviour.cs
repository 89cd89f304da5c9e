/*
 * Draws the rooms of the area grid. ListItemArea.Create builds a row and asks RoomBehaviour.Create
 * for each of its cells; these start without a room. Load then fills a cell from a Room and shows
 * it, and a tap passes the cell itself to OnJoin, whose handler reads the room from it. Neither
 * Create method sets OnJoin, so the user of a row has to do it for its cells.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>One room cell of the area grid: id, stake, lock and chicken icons and four seat markers.</summary>
public sealed class RoomBehaviour : MBehaviour
{
    public Text lblId { get; set; } = null!;
    public Text lblCost { get; set; } = null!;
    public Node imgLock { get; set; } = null!;
    public Node imgChicken { get; set; } = null!;
    /// <summary>
    /// Holds the "On" pictures, not the markers beneath them, so switching one off uncovers the
    /// empty-seat marker.
    /// </summary>
    public Node[] seats { get; set; } = [];
    public Node? newMark { get; set; }

    /// <summary>
    /// Null until the first Load, so an OnJoin handler has to allow for a cell without a room.
    /// </summary>
    public Room? room { get; private set; }
    public Action<RoomBehaviour>? OnJoin { get; set; }

    /// <summary>
    /// Sets each part both ways, on or off, so a cell loaded again keeps nothing of its previous
    /// room. The room must not be null; hiding a cell that has none is left to the caller.
    /// </summary>
    public void Load(Room r)
    {
        room = r;
        lblId.Value = r.Id ?? "";
        imgLock.SetActive(r.Config.HasPassword());
        imgChicken.SetActive(r.Config.RaisingChick);
        lblCost.Value = AreaCoin.strConvertCoin(r.Config.Cost);
        // A seat is lit when the list reaches it and its entry is not null. Members of [A, null,
        // B] light seats 0 and 2; seat 1 is empty and seat 3 is past the end.
        for (var i = 0; i < seats.Length; i++)
            seats[i].SetActive(i < r.Members.Count && r.Members[i] is not null);
        newMark?.SetActive(RoomListModel.IsPlaceholder(r));
        // Replaces the name "cell0", "cell1" and so on given by Create, so a loaded cell can't be
        // looked up by its index name.
        Node.Name = r.Id ?? "";
        Node.SetActive(true);
    }

    public void Tap() => OnJoin?.Invoke(this);

    /// <summary>A cell of a row template; <paramref name="tint"/> colours the area's rim.</summary>
    public static RoomBehaviour Create(Node row, int index, Color tint)
    {
        var cell = Widgets.Node(row, "cell" + index, 340, 246);
        // This panel is the surface that takes the tap. The pictures and labels above it have
        // RaycastTarget off so that they don't catch the pointer in its place.
        var hit = cell.AddComponent<Panel>();
        hit.Color = Color.Hex(0x0000003A);
        hit.CornerRadius = 26;
        hit.BorderColor = tint;
        hit.BorderWidth = 2;
        var table = Widgets.Picture(cell, "Table", "ui/room-cell", 300, 220);
        table.PreserveAspect = true;
        table.RaycastTarget = false;
        var idBg = Widgets.Panel(cell, "IdBg", 170, 46, Color.Hex(0x0B0F1FE0), 23, shadow: false);
        idBg.BorderColor = tint;
        idBg.Node.Anchored(0.5f, 1).At(0, -8);
        idBg.RaycastTarget = false;
        var id = Widgets.Label(idBg.Node, "lblId", "", 28, Theme.TextColor, HAlign.Center, 160, 46);
        id.Bold = true;
        id.RaycastTarget = false;
        var cost = Widgets.Label(cell, "lblCost", "", 56, Color.Hex(0xFFE28AFF), HAlign.Center, 220, 70);
        cost.Bold = true;
        cost.Outline = true;
        cost.Node.At(0, 2);
        cost.RaycastTarget = false;
        var plus = Widgets.Label(cell, "New", "+ Tạo bàn", 24, Color.Hex(0xFFFFFFB0), HAlign.Center, 220, 34);
        plus.Node.At(0, -44);
        plus.RaycastTarget = false;
        var lockIcon = Widgets.Picture(cell, "imgLock", "badges/icon-khoa", 52, 52);
        lockIcon.Node.Anchored(0, 1).At(14, -10);
        lockIcon.RaycastTarget = false;
        var chick = Widgets.Picture(cell, "imgChicken", "badges/icon-ga", 56, 56);
        chick.Node.Anchored(1, 1).At(-14, -8);
        chick.RaycastTarget = false;
        // Four slots of 44. Each marker is 38 wide, and the 3 added to its x centres it in its
        // slot.
        var seatRow = Widgets.Node(cell, "Seats", 4 * 44, 40);
        seatRow.Anchored(0.5f, 0).At(0, 22);
        var marks = new Node[4];
        for (var s = 0; s < 4; s++)
        {
            var off = Widgets.Picture(seatRow, "seat" + s, "ui/seat-marker-off", 38, 38);
            off.Node.Anchored(0, 0.5f).At(s * 44 + 3, 0);
            off.RaycastTarget = false;
            // A child of the off marker and of the same size, so it covers that marker while
            // active.
            var on = Widgets.Picture(off.Node, "On", "ui/seat-marker-on", 38, 38);
            on.RaycastTarget = false;
            marks[s] = on.Node;
        }
        var c = cell.AddComponent<RoomBehaviour>();
        c.lblId = id;
        c.lblCost = cost;
        c.imgLock = lockIcon.Node;
        c.imgChicken = chick.Node;
        c.seats = marks;
        c.newMark = plus.Node;
        var b = cell.AddComponent<Button>();
        b.OnClick += c.Tap;
        return c;
    }
}

/// <summary>A grid row: five room cells.</summary>
public sealed class ListItemArea : Component
{
    public RoomBehaviour[] cells { get; set; } = [];

    public static Node Create(int area)
    {
        var row = new Node("row" + area);
        // Areas 1 and 2 have their own rim colour; area 0 and any other number take the last one.
        var tint = area switch { 1 => Color.Hex(0x5DA9FFA0), 2 => Color.Hex(0xFF7A8AA0), _ => Color.Hex(0x7CE0A8A0) };
        var item = row.AddComponent<ListItemArea>();
        // The length comes from the model's row size, because RoomListModel.At turns row and cell
        // into a list index with the same number. Row 1, cell 2 is room 1 * 5 + 2 = 7.
        item.cells = new RoomBehaviour[RoomListModel.mItemCountPerRow];
        for (var i = 0; i < item.cells.Length; i++)
        {
            item.cells[i] = RoomBehaviour.Create(row, i, tint);
            // Cells of 340 step by 360, so the fifth starts at 1450 and ends at 1790.
            item.cells[i].Node.Anchored(0, 0.5f).At(10 + i * 360, 0);
        }
        return row;
    }
}
