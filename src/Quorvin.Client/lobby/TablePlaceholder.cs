/*
 * Shows a simple table screen with the room's name, stake and seat list, and a button to leave.
 * Build creates the nodes and stores both labels in the controller; Init(data) fills them from the
 * room passed in, so it relies on Build having run. Leave tells the server and closes the screen.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// A stand-in table screen for builds without the real one: it shows the room it was opened with and lets the
/// player leave. Registered only when no "UIMb" template exists.
/// </summary>
public sealed class TablePlaceholder : ViewController
{
    public Room? Room { get; private set; }
    public Text lblRoom { get; set; } = null!;
    public Text lblMembers { get; set; } = null!;

    public override void Init() { }

    /// <summary>
    /// Data that is null or not a Room gives a null Room and blank labels instead of an exception.
    /// </summary>
    public override void Init(object? data)
    {
        Room = data as Room;
        lblRoom.Value = Room is null ? "" : $"Bàn {Room.Id} · {AreaCoin.Name(Room.Config.Area)} · {AreaCoin.strConvertCoin(Room.Config.Cost)}";
        // Seats are numbered from 1 and empty ones are listed too: [null, m] gives "Ghế 1: trống",
        // then "Ghế 2: " with the display name, or the user name when that is null.
        var names = Room?.Members.Select((m, i) => $"Ghế {i + 1}: {(m is null ? "trống" : m.Details.DisplayName ?? m.UserName)}") ?? [];
        lblMembers.Value = string.Join("\n", names);
    }

    public override void AddEventListeners() { }

    public override void RemoveEventListener() { }

    /// <summary>
    /// Closes right after sending, without looking at any answer from the server.
    /// </summary>
    public void Leave()
    {
        Send(Commands.LEAVE_ROOM, null);
        Close();
    }

    public static Node Build()
    {
        var root = new Node(Views.Mb);
        root.Stretch();
        var c = root.AddComponent<TablePlaceholder>();
        c.AllowDestroy = true;
        var bg = Widgets.Picture(root, "Background", "ui/felt-0", 1920, 1080);
        bg.Node.Stretch();
        var card = Widgets.Panel(root, "Panel", 900, 560, Color.Hex(0x0B0F1FD0), 32);
        var room = Widgets.Label(card.Node, "lblRoom", "", 40, Theme.Accent, HAlign.Center, 860, 70);
        room.Bold = true;
        room.Node.At(0, 200);
        var members = Widgets.Label(card.Node, "lblMembers", "", 32, Theme.TextColor, HAlign.Center, 860, 260);
        members.Wrap = true;
        members.Node.At(0, 10);
        var leave = Widgets.Button(card.Node, "btnLeave", "Rời bàn", 300, 88, ButtonStyle.Danger, 32);
        leave.Node.At(0, -200);
        leave.OnClick += c.Leave;
        c.lblRoom = room;
        c.lblMembers = members;
        return root;
    }
}
