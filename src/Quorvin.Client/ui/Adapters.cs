/*
 * Forwards calls through two thin adapters: one passes the screens' sends and listener changes to
 * a NetManager, the other turns the core's screen, dialog, loading and toast requests into calls
 * on ViewManager and MessageServices.
 */
namespace Quorvin;

/// <summary>Screens talk to the session client through this adapter.</summary>
public sealed class NetManagerSession(NetManager net) : IViewSession
{
    public NetManager Net { get; } = net;
    public void Send(int code, object? data) => Net.Send(code, data);
    public void AddListener(int code, Action<SocketMsg> listener) => Net.AddListener(code, listener);
    public void RemoveListener(int code) => Net.RemoveListener(code);
    public void RemoveListener(int code, Action<SocketMsg> listener) => Net.RemoveListener(code, listener);
}

/// <summary>The core's view of the screens (session-lost flow, start-up) backed by the screen manager and toasts.</summary>
public sealed class ViewManagerScreenHost(ViewManager views, MessageServices toasts) : IScreenHost
{
    /// <summary>
    /// Null while the screen manager has no current screen.
    /// </summary>
    public string? TopScreen => views.Current?.VName;

    public void Load(string name, object? data = null)
    {
        // Null data takes the name-only overload.
        if (data == null) views.Load(name);
        else views.Load(name, data, null);
    }

    public void CloseAll() => views.CloseAll();

    /// <summary>
    /// Splits the dialog's single bool answer: true runs onOk, false runs onCancel, and a null
    /// callback is skipped.
    /// </summary>
    public void Confirm(string text, Action? onOk, Action? onCancel, bool showCancel) =>
        views.Confirm(text, ok => (ok ? onOk : onCancel)?.Invoke(), showCancel, true);

    public void ShowLoading() => views.Loadding(true);
    public void HideLoading() => views.Loadding(false);
    public void Toast(string text) => toasts.ShowToast(text);
}
