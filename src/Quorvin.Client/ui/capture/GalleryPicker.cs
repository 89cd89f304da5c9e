/*
 * Lets the player choose one gallery picture and answers the caller through a callback. Open
 * passes the callback as view data, Build lays out a fixed grid of cells, and Init lists the
 * gallery once and shows the first page. ShowPage refills the same cells for whichever page is
 * current, and Pick turns a cell number back into a list index using that page. Pick and Cancel
 * both end the dialog by clearing the callback, closing, and only then calling it.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>A picture picked from the gallery: its shown name and its bytes exactly as stored.</summary>
public sealed record PickedImage(string Name, byte[] Bytes);

/// <summary>
/// The in-game picture picker over the gallery's PNG and JPEG files: a page of thumbnails; picking one hands its
/// bytes to the caller, closing hands nothing.
/// </summary>
public sealed class GalleryPicker : ViewController
{
    public const string ViewName = "PChonAnh";
    public const string Title = "Chọn Ảnh";
    public const string MsgEmpty = "Thư mục ảnh chưa có ảnh nào (PNG hoặc JPEG).";
    public const string MsgUnreadable = "Không đọc được ảnh này!";
    /// <summary>
    /// Tied to the layout in Build, which places eight cells as two rows of four; a larger number
    /// would add rows below the space planned for the grid.
    /// </summary>
    public const int PerPage = 8;
    /// <summary>Files larger than this are listed but not read.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Set by Init and emptied before it is called, so one opening answers at most once.
    /// </summary>
    private Action<PickedImage?>? _done;
    private IReadOnlyList<GalleryItem> _items = [];
    public int Page { get; private set; }
    public Node grid = null!;
    public Text txtEmpty = null!;
    public Text txtPage = null!;
    public Text txtFolder = null!;

    public IReadOnlyList<GalleryItem> Items => _items;

    /// <summary>Opens the picker; <paramref name="done"/> gets the picture, or null when the player closes it.</summary>
    public static void Open(Action<PickedImage?> done)
    {
        // With no view manager or template the picker can't appear, so the caller gets the same
        // null as for a closed picker instead of waiting for an answer.
        if (!ViewManager.HasInstance || !ViewManager.Instance.Templates.Has(ViewName)) { done(null); return; }
        ViewManager.Instance.Load(ViewName, done, null);
    }

    [ViewTemplate(ViewName)]
    public static Node Build()
    {
        var root = new Node(ViewName);
        root.Stretch();
        var c = root.AddComponent<GalleryPicker>();
        c.VType = ViewType.Dialog;
        c.AllowDestroy = true;
        Widgets.Fill(root, "Shade", Theme.Backdrop);

        var card = AccountLook.Card(root, "Panel", 1560, 900, Title);
        AccountLook.CloseButton(card).OnClick += c.Cancel;

        var folder = Widgets.Label(card, "txtFolder", "", 24, Theme.TextMuted, HAlign.Center, 1400, 44);
        folder.Node.Anchored(0.5f, 1).At(0, -56);
        c.txtFolder = folder;

        var grid = Widgets.Node(card, "Grid", 1440, 660);
        grid.Anchored(0.5f, 1).At(0, -110);
        for (var i = 0; i < PerPage; i++)
        {
            var cell = Widgets.Button(grid, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", 340, 310, ButtonStyle.Ghost);
            // The remainder gives the column and the quotient the row: cell 5 is column 1, row 1,
            // placed at (366, -340).
            cell.Node.Anchored(0, 1).At(i % 4 * 366, -(i / 4) * 340);
            var thumb = Widgets.Picture(cell.Node, "Image", null, 320, 240);
            thumb.PreserveAspect = true;
            thumb.Node.Anchored(0.5f, 1).At(0, -10);
            var name = Widgets.Label(cell.Node, "Name", "", 22, Theme.TextColor, HAlign.Center, 330, 44);
            name.BestFit = true;
            name.Node.Anchored(0.5f, 0).At(0, 8);
            // A for loop has one variable shared by its closures; without this copy a click on any
            // cell would pass 8, the value left when the loop ends.
            var index = i;
            cell.OnClick += () => c.Pick(index);
        }
        c.grid = grid;
        var empty = Widgets.Label(card, "txtEmpty", MsgEmpty, 30, Theme.TextMuted, HAlign.Center, 1300, 80);
        c.txtEmpty = empty;

        var prev = Widgets.Button(card, "btnPrev", "←", 100, 72, ButtonStyle.Neutral, 32);
        prev.Node.Anchored(0.5f, 0).At(-170, 24);
        prev.OnClick += () => c.ShowPage(c.Page - 1);
        var page = Widgets.Label(card, "txtPage", "", 28, Theme.TextColor, HAlign.Center, 200, 72);
        page.Node.Anchored(0.5f, 0).At(0, 24);
        c.txtPage = page;
        var next = Widgets.Button(card, "btnNext", "→", 100, 72, ButtonStyle.Neutral, 32);
        next.Node.Anchored(0.5f, 0).At(170, 24);
        next.OnClick += () => c.ShowPage(c.Page + 1);
        return root;
    }

    public override void Init() => Init(null);

    public override void Init(object? data)
    {
        // Data of another type, or the null from Init(), leaves no callback; the picker still
        // works but reports to nobody.
        _done = data as Action<PickedImage?>;
        // A folder that can't be read is logged and treated as empty, so the dialog still opens
        // and shows the empty message.
        try { _items = Platform.Gallery.List(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logged.Log("Gallery not readable: " + e.Message, LogLevel.Error);
            _items = [];
        }
        txtFolder.Value = Platform.Gallery.Location;
        ShowPage(0);
    }

    public override void AddEventListeners() { }
    public override void RemoveEventListener() { }

    /// <summary>
    /// Rounds up, so 8 items make 1 page and 9 make 2. The minimum of 1 for an empty list keeps the
    /// upper bound in ShowPage at 0, since Math.Clamp throws when its maximum is below its minimum.
    /// </summary>
    public int PageCount => Math.Max(1, (_items.Count + PerPage - 1) / PerPage);

    public void ShowPage(int page)
    {
        // The arrow buttons pass Page - 1 and Page + 1 unchecked; clamping here makes them stay
        // put at either end.
        Page = Math.Clamp(page, 0, PageCount - 1);
        txtEmpty.Node.SetActive(_items.Count == 0);
        txtPage.Value = _items.Count == 0 ? "" : $"{Page + 1}/{PageCount}";
        var paged = PageCount > 1;
        // These paths repeat the node names given in Build; a rename there would make the lookup
        // return null and the buttons would silently stop being hidden.
        Node.Find("Panel/btnPrev")?.SetActive(paged);
        Node.Find("Panel/btnNext")?.SetActive(paged);
        for (var i = 0; i < PerPage; i++)
        {
            var cell = grid.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
            // Page counts from 0, so cell 2 of the second page is item 1 * 8 + 2 = 10.
            var at = Page * PerPage + i;
            cell.SetActive(at < _items.Count);
            if (at >= _items.Count) continue;
            var item = _items[at];
            cell.Find("Name")!.GetComponent<Text>()!.Value = item.Name;
            var pic = cell.Find("Image")!.GetComponent<Picture>()!;
            // Named after the cell, not the item, so paging reuses the same eight registry names
            // instead of adding one per picture.
            var sprite = "gallery/thumb-" + i;
            // A file over the limit keeps its cell and name but gets no thumbnail.
            var bytes = item.Length <= MaxFileBytes ? Platform.Gallery.Read(item) : null;
            pic.Sprite = bytes is not null && Platform.PictureRegistry.Register(sprite, bytes) ? sprite : null;
        }
    }

    /// <summary>Picks the picture in cell <paramref name="cell"/> of the page shown.</summary>
    public void Pick(int cell)
    {
        var at = Page * PerPage + cell;
        if (at < 0 || at >= _items.Count) return;
        var item = _items[at];
        // The bytes are read afresh here, so a file that has changed since the thumbnail was drawn
        // is checked again. On failure the picker stays open with its callback intact, and the
        // player can choose another.
        var bytes = item.Length <= MaxFileBytes ? Platform.Gallery.Read(item) : null;
        if (bytes is null || !PictureTypes.IsPicture(bytes))
        {
            MessageServices.Toast(MsgUnreadable);
            return;
        }
        // The callback is held locally because the field is cleared before Close; it runs last,
        // when the picker has already been closed.
        var done = _done;
        _done = null;
        Close();
        done?.Invoke(new PickedImage(item.Name, bytes));
    }

    public void Cancel()
    {
        // Same order as in Pick, with null telling the caller that nothing was chosen.
        var done = _done;
        _done = null;
        Close();
        done?.Invoke(null);
    }
}
