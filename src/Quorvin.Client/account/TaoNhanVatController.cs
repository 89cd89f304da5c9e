/*
 * Builds the dialog that collects a display name, birth date and sex, and sends them to the server
 * as one request. Build creates the widgets and hands them to the controller, with empty date
 * lists that Init fills later. The dropdowns are read by zero-based index, so the controller adds
 * 1 for a month and CharacterRules.FirstYear for a year. SendData checks the input before sending,
 * and the reply reaches OnCreated through the session listener, which closes the dialog on success
 * and leaves it open on failure.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Character creation: display name, birthday and sex of a new account.</summary>
public sealed class TaoNhanVatController : ViewController
{
    public Dropdown drNgay { get; set; } = null!;
    public Dropdown drThang { get; set; } = null!;
    public Dropdown drNam { get; set; } = null!;
    public InputField ipDisplayName { get; set; } = null!;
    public Toggle? tgtNam { get; set; }
    public Toggle? tgtNu { get; set; }

    /// <summary>
    /// Starts true to agree with the male toggle, which Build creates switched on; afterwards
    /// MaleChange alone writes it.
    /// </summary>
    public bool isMale { get; private set; } = true;

    /// <summary>The device clock's year bounds the year list.</summary>
    public Func<DateTime> Today { get; set; } = () => Platform.Clock.Now;

    public override void Init()
    {
        drThang.ClearOptions();
        drThang.AddOptions(Enumerable.Range(1, 12).Select(i => i.ToString(CultureInfo.InvariantCulture)));
        drNam.ClearOptions();
        // A clock set before FirstYear still yields a list of one year; without the lower bound
        // the count below could go negative and Enumerable.Range would throw.
        var last = Math.Max(CharacterRules.FirstYear, Today().Year);
        drNam.AddOptions(Enumerable.Range(CharacterRules.FirstYear, last - CharacterRules.FirstYear + 1)
            .Select(y => y.ToString(CultureInfo.InvariantCulture)));
        drNam.SetValueWithoutNotify(CharacterRules.LikelyBirthYear(Today()) - CharacterRules.FirstYear);
        // Comes last because it reads the selected month and year.
        FillDays();
    }

    public override void Init(object? data) => Init();

    private SessionListeners? _listeners;

    /// <summary>
    /// Created on first use and kept, so removal works on the same listener object that was added.
    /// </summary>
    private SessionListeners Listeners => _listeners ??= new SessionListeners().On(Commands.CHARATER_CREATE, OnCreated);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    // The code is shared with another table message: only this dialog's own listener goes.
    public override void RemoveEventListener() => Listeners.RemoveFrom(Session);

    /// <summary>The month changed: the day list follows it (the year alone does not rebuild it).</summary>
    public void MonthChange() => FillDays();

    /// <summary>
    /// Both toggles call this with themselves. The one being switched off is ignored, so only the
    /// newly chosen toggle, told apart by its node name, decides the value.
    /// </summary>
    public void MaleChange(Toggle toggle)
    {
        if (!toggle.IsOn) return;
        isMale = toggle.Node.Name != "tgtNu";
    }

    private void FillDays()
    {
        var month = drThang.Value + 1;
        var year = drNam.Value + CharacterRules.FirstYear;
        // Read before the list is emptied, then limited to the new month's last index: with day 31
        // chosen (index 30), a 30-day month gives Min(30, 29) = 29, which is day 30.
        var keep = drNgay.Value;
        drNgay.ClearOptions();
        var days = CharacterRules.DaysIn(month, year);
        drNgay.AddOptions(Enumerable.Range(1, days).Select(i => i.ToString(CultureInfo.InvariantCulture)));
        drNgay.SetValueWithoutNotify(Math.Min(keep, days - 1));
    }

    public void SendData()
    {
        var name = ipDisplayName.Text;
        var refusal = CharacterRules.CheckName(name, AppState.Player?.UserName);
        // The date is checked only once the name has passed, so a name refusal is the one shown.
        if (refusal is null && (!IsNumber(drNgay.SelectedText) || !IsNumber(drThang.SelectedText) || !IsNumber(drNam.SelectedText)))
            refusal = CharacterRules.DateEmpty;
        if (refusal is not null)
        {
            MessageServices.Toast(refusal);
            return;
        }
        // Raised only after the checks pass, since it is the reply handler that lowers it again.
        Manager.Loadding(true);
        // BirthDay is given dropdown indexes, not calendar numbers: 15 March goes in as day 14 and
        // month 2.
        Send(Commands.CHARATER_CREATE, new CharacterBody
        {
            DisplayName = name,
            BirthDay = CharacterRules.BirthDay(drNgay.Value, drThang.Value, drNam.Value),
            Sex = isMale ? 0 : 1,
        });
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so null, empty text, signs and spaces all count as no
    /// number.
    /// </summary>
    private static bool IsNumber(string? text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    private void OnCreated(SocketMsg msg)
    {
        Manager.Loadding(false);
        if (msg.Success)
        {
            // Must run before the input is emptied below, because the new name is taken from that
            // field.
            if (AppState.Player is { } p) p.DisplayName = ipDisplayName.Text;
            AppState.RefreshHeaders();
            ipDisplayName.Text = "";
            Close();
            Manager.Get<LobbyController>(Views.Lobby)?.Greet();
        }
        else if (!string.IsNullOrEmpty(msg.Message))
        {
            MessageServices.Toast(msg.Message);
        }
    }
}

/// <summary>Layout of the character-creation dialog.</summary>
public static class TaoNhanVatView
{
    [ViewTemplate(Views.TaoNhanVat)]
    public static Node Build()
    {
        var root = new Node(Views.TaoNhanVat);
        root.Stretch();
        var c = root.AddComponent<TaoNhanVatController>();
        c.VType = ViewType.Dialog;
        c.AllowDestroy = true;
        var dim = Ui.Ui.Fill(root, "Dim", Theme.Backdrop);

        var card = AccountLook.Card(root, "Panel", 980, 760, "TẠO NHÂN VẬT");
        var close = AccountLook.CloseButton(card);
        close.OnClick += c.Close;

        var hint = Ui.Ui.Label(card, "Hint", "Chọn tên hiển thị để mọi người nhận ra bạn trên bàn chơi", 28, Theme.TextMuted, HAlign.Center, 880, 44);
        hint.Node.At(0, 220);

        AccountLook.Caption(card, "lblName", "Tên hiển thị", 140);
        c.ipDisplayName = Ui.Ui.Input(card, "ipDisplayName", "Tên nhân vật (2 - 25 ký tự)", 820, 84);
        c.ipDisplayName.Node.At(0, 80);

        AccountLook.Caption(card, "lblBirthday", "Ngày sinh (ngày / tháng / năm)", 0);
        var day = Ui.Ui.Dropdown(card, "drNgay", [], 220, 76);
        day.Node.At(-300, -56);
        var month = Ui.Ui.Dropdown(card, "drThang", [], 220, 76);
        month.Node.At(-60, -56);
        var year = Ui.Ui.Dropdown(card, "drNam", [], 300, 76);
        year.Node.At(220, -56);
        month.OnValueChanged += _ => c.MonthChange();
        c.drNgay = day;
        c.drThang = month;
        c.drNam = year;

        AccountLook.Caption(card, "lblSex", "Giới tính", -150);
        var group = card.AddComponent<ToggleGroup>();
        var male = Ui.Ui.Toggle(card, "tgtNam", "Nam", 200, 64, isOn: true);
        male.Node.At(-310, -205);
        // MaleChange compares this node name, so renaming it here alone would make the female
        // choice count as male.
        var female = Ui.Ui.Toggle(card, "tgtNu", "Nữ", 200, 64);
        female.Node.At(-60, -205);
        male.Group = group;
        female.Group = group;
        male.OnValueChanged += _ => c.MaleChange(male);
        female.OnValueChanged += _ => c.MaleChange(female);
        c.tgtNam = male;
        c.tgtNu = female;

        var ok = Ui.Ui.Button(card, "btnOk", "XÁC NHẬN", 420, 92, ButtonStyle.Accent, 34);
        ok.Node.At(0, -310);
        ok.OnClick += c.SendData;
        return root;
    }
}
