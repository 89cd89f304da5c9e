/*
 * Fills the score sheet from the players' point records. Load clears the old rows, adds one row
 * per round through AddRow, writes the texts through Cell, and then sets the names and totals.
 * Column 0 holds the round label and columns 1 to 4 the players; cells are found by their column
 * number as node name, so AddRow and Cell must agree on it.
 */
using System.Globalization;
using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>The score sheet: one column per player (at most four), one row per round, totals underneath.</summary>
public sealed class TblTongKetDiem : Component
{
    public const string TxtError = "Đã xảy ra lỗi !";
    public const int Players = 4;

    public MbController? Table { get; set; }
    public Text[] Names { get; set; } = [];
    public Text[] Totals { get; set; } = [];
    public Node Rows { get; set; } = null!;
    public float RowWidth { get; set; } = 1100;

    public void Load(Dictionary<string, MbPointModel>? data, Room room)
    {
        Rows.DestroyChildren();
        try
        {
            Node.SetActive(true);
            Node.SetAsLastSibling();
            if (data is null) return;
            // Takes the first four entries in the dictionary's own order; further players are left
            // out.
            var players = data.Values.Take(Players).ToList();
            foreach (var t in Names) t.Value = "";
            foreach (var t in Totals) t.Value = "";
            if (players.Count == 0) return;
            // The first player's rounds decide the rows, so the other players' Points need the
            // same keys.
            foreach (var g in players[0].Points.Keys)
            {
                var row = AddRow();
                Cell(row, 0).Value = MbPointModel.DealLabel(g);
                // Column k shows player k - 1: with two players, columns 1 and 2 are filled and 3
                // and 4 stay blank.
                for (var k = 1; k <= Players; k++)
                    Cell(row, k).Value = k <= players.Count
                        ? players[k - 1].Points[g].ToString(CultureInfo.InvariantCulture)
                        : "";
            }
            // Bounded by Names only, so Totals needs at least as many labels as are filled here.
            for (var k = 0; k < Players && k < Names.Length; k++)
            {
                Names[k].Value = k < players.Count ? players[k].DisplayerName ?? players[k].UserName ?? "" : "";
                Totals[k].Value = k < players.Count ? players[k].Total().ToString(CultureInfo.InvariantCulture) : "";
            }
        }
        catch (Exception e)
        {
            MessageServices.Toast(TxtError + e.Message);
            Logged.Log(WireJson.Serialize(data), LogLevel.Error);
        }
        finally
        {
            // Also runs after the early returns and after an error, so the loading state always
            // ends.
            Table?.Loading(false);
        }
    }

    public void Hide() => Node.SetActive(false);

    public int RowCount => Rows.Children.Count;

    public static Text Cell(Node row, int k) => row.Find(k.ToString(CultureInfo.InvariantCulture))!.GetComponent<Text>()!;

    private Node AddRow()
    {
        var row = Widgets.Node(Rows, "Row" + Rows.Children.Count, RowWidth, 60);
        var bg = row.AddComponent<Panel>();
        // The count already includes the new row: "Row0" sees 1 and gets the second colour.
        bg.Color = Rows.Children.Count % 2 == 0 ? Color.Hex(0x273252E6) : Color.Hex(0x1F2946E6);
        bg.CornerRadius = 10;
        // Five equal columns: a width of 1100 gives 220 each, starting at 0, 220, 440, 660 and
        // 880.
        var w = RowWidth / (Players + 1);
        for (var k = 0; k <= Players; k++)
        {
            var cell = Widgets.Label(row, k.ToString(CultureInfo.InvariantCulture), "", Theme.FontSmall,
                k == 0 ? Theme.TextMuted : Theme.TextColor, HAlign.Center, w, 60);
            cell.Node.Anchored(0, 0.5f).At(k * w, 0);
        }
        return row;
    }
}
