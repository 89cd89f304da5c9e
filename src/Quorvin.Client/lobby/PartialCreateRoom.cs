using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The table settings form, used twice on the area screen: to create a table and to fast-join one. The area
/// screen sets <see cref="OnCreate"/> and tells the form the selected area.
/// </summary>
public sealed class PartialCreateRoom : MBehaviour
{
    public const float Width = 744;
    public const float ClosedHeight = 604.1f;
    public const float OpenHeight = 809.7f;
    public const float GrowSeconds = 0.3f;

    private readonly CaptureBorrow _capture = new();

    public Dropdown drCost { get; set; } = null!;
    public Toggle tgNuoiga { get; set; } = null!;
    public Toggle tgXinChoi { get; set; } = null!;
    public Toggle tgTinhDiem { get; set; } = null!;
    public Toggle tgRoomPass { get; set; } = null!;
    public InputField ipPassword { get; set; } = null!;
    /// <summary>The panel that grows to make room for the password.</summary>
    public Node container { get; set; } = null!;
    public Node passPanel { get; set; } = null!;
    public bool enableCapture { get; set; }

    public Action<RoomConfig>? OnCreate { get; set; }
    public Func<int> Area { get; set; } = () => 0;

    /// <summary>Wires the form's own rules once (the score sheet needs approval, the password block).</summary>
    public void Bind()
    {
        tgTinhDiem.OnValueChanged += on => { if (on) tgXinChoi.IsOn = true; };
        tgRoomPass.OnValueChanged += PasswordToggled;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        drCost.ClearOptions();
        drCost.AddOptions(AreaCoin.DisplayPrice(Area()));
        drCost.SetValueWithoutNotify(0);
        tgNuoiga.SetIsOnWithoutNotify(false);
        tgXinChoi.SetIsOnWithoutNotify(false);
        tgTinhDiem.SetIsOnWithoutNotify(false);
        tgRoomPass.SetIsOnWithoutNotify(false);
        ipPassword.Text = "";
        passPanel.SetActive(false);
        container.Size = new System.Numerics.Vector2(Width, ClosedHeight);
        if (enableCapture) _capture.Borrow(Node);
    }

    private void PasswordToggled(bool on)
    {
        if (on)
        {
            container.TweenSize(new System.Numerics.Vector2(Width, OpenHeight), GrowSeconds)
                .OnComplete(() => passPanel.SetActive(tgRoomPass.IsOn));
        }
        else
        {
            passPanel.SetActive(false);
            container.TweenSize(new System.Numerics.Vector2(Width, ClosedHeight), GrowSeconds);
        }
    }

    public void Confirm()
    {
        if (OnCreate is null) return;
        var refusal = RoomRules.BuildConfig(Area(), drCost.Value, AppState.Player?.Zen ?? 0, tgNuoiga.IsOn,
            tgXinChoi.IsOn, tgTinhDiem.IsOn, tgRoomPass.IsOn, ipPassword.Text, out var config);
        if (refusal is not null)
        {
            MessageServices.Toast(refusal);
            return;
        }
        OnCreate(config!);
    }

    /// <summary>Puts the borrowed element back (before the form hides or its action sends).</summary>
    public void ReturnCapture() => _capture.Return();

    public void Close()
    {
        ReturnCapture();
        Node.SetActive(false);
    }

    public bool IsOpen => Node.ActiveSelf;
}

/// <summary>The password prompt of a locked table.</summary>
public sealed class PassRoomView : Component
{
    public InputField ipPass { get; set; } = null!;
    public Action<string>? OnOk { get; set; }

    public void Open(Action<string> ok)
    {
        OnOk = ok;
        ipPass.Text = "";
        Node.SetActive(true);
    }

    public void Ok()
    {
        var text = ipPass.Text;
        if (string.IsNullOrEmpty(text))
        {
            MessageServices.Toast(RoomRules.PasswordEmpty);
            return;
        }
        Node.SetActive(false);
        OnOk?.Invoke(text);
    }

    public void Close() => Node.SetActive(false);
}
