/*
 * Draws the mailbox screen and turns its taps into calls on the mail service, which owns the mails
 * and talks to the server. A tap on a row, tick box or button reaches the controller, which passes
 * it to the service by mail index. The service changes the shared mail objects or sends a request,
 * and its reply handlers call back into the controller to redraw. Rows and reading pane hold no
 * mail state of their own beyond what they were last given, so a change shows only after a reload.
 * The static builders must run first, because they fill the widget properties that everything else
 * uses.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The mail screen "PMail": the mailbox on the left, the mail shown on the right with its reward; rows can be
/// ticked for deletion. The mailbox itself is <see cref="MailServices"/>'s.
/// </summary>
public sealed class MailController : ViewController
{
    /// <summary>
    /// Also the key by which MailServices finds this screen when a reply arrives, as well as the
    /// root node's name and the template's name.
    /// </summary>
    public const string Name = "PMail";
    public const float RowHeight = 120;

    public ScrollList List { get; set; } = null!;
    public ContentMail Content { get; set; } = null!;
    public Text txtEmpty { get; set; } = null!;

    /// <summary>
    /// Position in the mailbox order, not a mail id. It stays 0 when the mailbox is empty, so it
    /// must be checked against the count before use. The reward reply in MailServices also reads it
    /// to choose which mail becomes collected.
    /// </summary>
    public int mCurentMailSellect { get; private set; }

    /// <summary>
    /// Looked up on every use: the service attached to this screen's manager, else the current
    /// scope's. It may be null, and then actions do nothing.
    /// </summary>
    private MailServices? Service => MailServices.For(Manager);
    /// <summary>
    /// Each read builds a new list around the same mail objects, so methods keep it in a local.
    /// Adding to or removing from this list does not change the mailbox.
    /// </summary>
    private List<S2CMail> Mails => Service?.mails ?? [];

    public override void Init()
    {
        mCurentMailSellect = 0;
        // Runs before the rows are reloaded, so that the first row is already drawn as selected
        // and read.
        FirstIndex();
        Content.OnCollect = onGetMailReward;
        ReloadStatusMail();
    }

    public override void Init(object? data) => Init();

    public override void ReShow()
    {
        base.ReShow();
        ReloadStatusMail();
        ReloadMailContent();
    }

    /// <summary>
    /// Nothing to add here: MailServices registers the mail listeners once for the whole run and
    /// calls this screen itself.
    /// </summary>
    public override void AddEventListeners() { }

    public override void RemoveEventListener() { }

    public void FirstIndex()
    {
        // Opening the screen counts as reading the first mail, so this sends a status request.
        // With an empty mailbox the service ignores index 0 and sends nothing.
        Service?.ChangeMailState(0, true);
        var mails = Mails;
        Content.InitContent(mails.Count > 0 ? mails[0] : null, 0);
    }

    public void OnSellectMail(int index)
    {
        // A second tap on the mail already shown must not send its status again.
        if (index == mCurentMailSellect) return;
        // The mail being left is cleared while the selection still holds its index. Each of the
        // two calls sends its own status request, so one switch sends two.
        Service?.ChangeMailState(mCurentMailSellect, false);
        Service?.ChangeMailState(index, true);
        mCurentMailSellect = index;
        ReloadStatusMail();
        ReloadMailContent();
    }

    public void OnDeleteMail(int index, bool isDelete)
    {
        // The tick is stored on the mail, because rows are redrawn from it. Nothing is sent until
        // a delete button is pressed.
        Service?.ChangeMailDelete(index, isDelete);
        List.RefreshAllShown();
    }

    /// <summary>
    /// Only sends the request. The rows go when the server's answer lists the deleted ids and the
    /// service calls AfterDelete.
    /// </summary>
    public void DeleteMail(bool isDeleteAll) => Service?.DeleteMaill(isDeleteAll);

    public void onGetMailReward(S2CMail mail, int index) => Service?.GetReward(mail);

    /// <summary>Redraws the reading pane with the mail shown.</summary>
    public void ReloadMailContent()
    {
        var mails = Mails;
        // An index past the end gives null, which empties the pane; with no mails, 0 < 0 is
        // already false.
        Content.InitContent(mCurentMailSellect < mails.Count ? mails[mCurentMailSellect] : null, mCurentMailSellect);
    }

    /// <summary>Refreshes the rows: count and what every shown row says.</summary>
    public void ReloadStatusMail()
    {
        var count = Mails.Count;
        txtEmpty.Node.SetActive(count == 0);
        // The row builder is handed over only when an empty list gets its first mails; otherwise
        // the count is updated and the shown rows redrawn.
        if (List.ItemCount == 0 && count > 0) List.Init(count, BuildRow);
        else
        {
            List.SetItemCount(count);
            List.RefreshAllShown();
        }
    }

    /// <summary>Deleted mails left the list: keep the selection on an existing mail.</summary>
    internal void AfterDelete()
    {
        var count = Mails.Count;
        // With the fifth of five mails selected (index 4) and two deleted, the count is 3 and the
        // selection becomes 2. With none left, Math.Max turns -1 into 0.
        if (mCurentMailSellect >= count) mCurentMailSellect = Math.Max(0, count - 1);
        ReloadStatusMail();
        ReloadMailContent();
    }

    /// <summary>The rows on screen, top first.</summary>
    public List<MailScrollItem> Rows() =>
        List.ShownRows.OrderBy(r => r.Index).Select(r => r.Row.GetComponent<MailScrollItem>()!).ToList();

    private Node? BuildRow(ScrollList list, int index)
    {
        var mails = Mails;
        if (index >= mails.Count) return null;
        var row = list.NewRow("mail", () => MailScrollItem.Build(this));
        row.GetComponent<MailScrollItem>()!.InitData(mails[index], index);
        return row;
    }

    [ViewTemplate(Name)]
    public static Node Build()
    {
        var root = new Node(Name);
        root.Stretch();
        var c = root.AddComponent<MailController>();
        c.VType = ViewType.Single;
        c.AllowDestroy = false;

        Widgets.Backdrop(root);
        var frame = Widgets.Panel(root, "Frame", 1500, 920, Color.Hex(0x131A30FF), 30);
        frame.BorderColor = Theme.Accent;
        frame.BorderWidth = 3;
        var title = Widgets.Label(frame.Node, "Title", "HÒM THƯ", 50, Theme.Accent, HAlign.Center, 600, 70);
        title.Bold = true;
        title.Outline = true;
        title.Node.Anchored(0.5f, 1).At(0, -20);
        var close = Widgets.Button(frame.Node, "btnClose", "✕", 80, 80, ButtonStyle.Danger);
        close.Node.Anchored(1, 1).At(-20, -15);
        close.OnClick += c.Close;

        c.List = Widgets.ScrollList(frame.Node, "List", 640, 680, RowHeight, spacing: 10);
        c.List.Node.Anchored(0, 1).At(30, -110);
        c.txtEmpty = Widgets.Label(frame.Node, "txtEmpty", "Hòm thư trống", 32, Theme.TextMuted, HAlign.Center, 640, 80);
        c.txtEmpty.Node.Anchored(0, 1).At(30, -200);
        var del = Widgets.Button(frame.Node, "btnDelete", "Xóa thư đã chọn", 310, 80, ButtonStyle.Neutral, 28);
        del.Node.Anchored(0, 0).At(30, 25);
        del.OnClick += () => c.DeleteMail(false);
        var delAll = Widgets.Button(frame.Node, "btnDeleteAll", "Xóa tất cả", 310, 80, ButtonStyle.Danger, 28);
        delAll.Node.Anchored(0, 0).At(360, 25);
        delAll.OnClick += () => c.DeleteMail(true);

        c.Content = ContentMail.Build(frame.Node);
        return root;
    }
}

/// <summary>One row of the mailbox.</summary>
public sealed class MailScrollItem : Component
{
    public int Index { get; private set; }
    public Text txtDes { get; private set; } = null!;
    public Text txtDate { get; private set; } = null!;
    public Button btnEnvelope { get; private set; } = null!;
    public Toggle tgDelete { get; private set; } = null!;
    public Picture Background { get; private set; } = null!;

    public const string BackgroundOff = "ui/mail-row", BackgroundOn = "ui/mail-row-on";

    private Panel _bg = null!;

    public void InitData(S2CMail mail, int index)
    {
        Index = index;
        txtDes.Value = MailRules.SortCharater(mail.Des);
        btnEnvelope.Interactable = mail.Status == MailStatus.Unread;
        txtDate.Value = MailRules.DateText(mail.CreatedAt);
        // Set silently, since a notification would call OnDeleteMail, which refreshes the rows and
        // leads back here.
        tgDelete.SetIsOnWithoutNotify(mail.isSellectDeleteMail);
        Background.Sprite = mail.isSellect ? BackgroundOn : BackgroundOff;
        _bg.Color = mail.isSellect ? Color.Hex(0x3A4A7AFF) : Theme.SurfaceAlt;
        _bg.BorderColor = mail.isSellect ? Theme.Accent : Theme.Border;
    }

    internal static Node Build(MailController screen)
    {
        var n = new Node("mail").Sized(640, MailController.RowHeight);
        var item = n.AddComponent<MailScrollItem>();
        item._bg = n.AddComponent<Panel>();
        item._bg.CornerRadius = 18;
        item._bg.BorderWidth = 2;
        item.Background = Widgets.Picture(n, "Background", BackgroundOff, 640, MailController.RowHeight);
        item.Background.Node.Stretch();
        item.Background.Color = Color.Clear;
        item.Background.RaycastTarget = false;
        var tap = n.AddComponent<Button>();
        // Index is read at tap time, so the handler follows whichever mail InitData last put in
        // this row.
        tap.OnClick += () => screen.OnSellectMail(item.Index);
        item.btnEnvelope = Widgets.Button(n, "btnEnvelope", "♢", 80, 80, ButtonStyle.Accent);
        item.btnEnvelope.Node.Anchored(0, 0.5f).At(14, 0);
        item.btnEnvelope.OnClick += () => screen.OnSellectMail(item.Index);
        item.txtDes = Widgets.Label(n, "txtDes", "", 28, Theme.TextColor, HAlign.Left, 300, 80);
        item.txtDes.RichText = false;
        item.txtDes.RaycastTarget = false;
        item.txtDes.Node.Anchored(0, 0.5f).At(110, 0);
        item.txtDate = Widgets.Label(n, "txtDate", "", 22, Theme.TextMuted, HAlign.Center, 150, 90);
        item.txtDate.Wrap = true;
        item.txtDate.RaycastTarget = false;
        item.txtDate.Node.Anchored(0, 0.5f).At(410, 0);
        item.tgDelete = Widgets.Toggle(n, "tgDelete", "", 64, 64);
        item.tgDelete.Node.Anchored(1, 0.5f).At(-10, 0);
        item.tgDelete.OnValueChanged += on => screen.OnDeleteMail(item.Index, on);
        return n;
    }
}

/// <summary>The reading pane: title, body, the reward line and the collect button.</summary>
public sealed class ContentMail : Component
{
    public Text txtTitle { get; private set; } = null!;
    public Text txtBody { get; private set; } = null!;
    public Text txtReward { get; private set; } = null!;
    public Button btnCollect { get; private set; } = null!;
    public Action<S2CMail, int>? OnCollect { get; set; }

    private S2CMail? _mail;
    private int _index;

    public S2CMail? GetMail() => _mail;

    public void InitContent(S2CMail? mail, int index)
    {
        _mail = mail;
        _index = index;
        txtTitle.Node.SetActive(mail is not null);
        txtBody.Node.SetActive(mail is not null);
        // False for a null mail as well as for zero Xu. A collected mail still passes, so its
        // reward line stays visible.
        var reward = mail is { Xu: > 0 };
        txtReward.Node.SetActive(reward);
        btnCollect.Node.SetActive(reward);
        if (mail is null) return;
        txtTitle.Value = mail.Name ?? "";
        txtBody.Value = mail.Des ?? "";
        txtReward.Value = MailRules.RewardPrefix + mail.Xu.ToString(CultureInfo.InvariantCulture) + MailRules.RewardSuffix;
        // Depends on the numeric order of MailStatus, so take care when adding or renumbering
        // values.
        btnCollect.Interactable = mail.Xu > 0 && mail.Status <= MailStatus.Read;
    }

    internal static ContentMail Build(Node parent)
    {
        var panel = Widgets.Panel(parent, "ContentMail", 760, 780, Color.Hex(0x0B1122D9), 24);
        panel.BorderColor = Theme.Border;
        panel.Node.Anchored(1, 0).At(-30, 25);
        var c = panel.Node.AddComponent<ContentMail>();
        c.txtTitle = Widgets.Label(panel.Node, "txtTitle", "", 40, Theme.Accent, HAlign.Center, 700, 80);
        c.txtTitle.Bold = true;
        c.txtTitle.RichText = false;
        c.txtTitle.Node.Anchored(0.5f, 1).At(0, -20);
        c.txtBody = Widgets.Label(panel.Node, "txtBody", "", 30, Theme.TextColor, HAlign.Left, 700, 420);
        c.txtBody.Wrap = true;
        c.txtBody.RichText = false;
        c.txtBody.VAlign = VAlign.Top;
        c.txtBody.Node.Anchored(0.5f, 1).At(0, -120);
        c.txtReward = Widgets.Label(panel.Node, "txtReward", "", 34, Theme.Accent, HAlign.Center, 700, 60);
        c.txtReward.Node.Anchored(0.5f, 0).At(0, 140);
        c.btnCollect = Widgets.Button(panel.Node, "btnCollect", "Nhận thưởng", 320, 90, ButtonStyle.Primary);
        c.btnCollect.Node.Anchored(0.5f, 0).At(0, 30);
        // OnCollect is read at the click, which lets the controller set it in Init, after the pane
        // is built.
        c.btnCollect.OnClick += () => { if (c._mail is not null) c.OnCollect?.Invoke(c._mail, c._index); };
        return c;
    }
}
