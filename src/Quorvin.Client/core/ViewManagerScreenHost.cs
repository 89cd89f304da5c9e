namespace Quorvin;

/// <summary>The screen host of the running client: the screen manager plus the toast service.</summary>
public sealed class ViewManagerScreenHost(Func<ViewManager> views) : IScreenHost
{
    /// <summary>Follows whichever screen manager is installed (process-wide, or the test's on its thread).</summary>
    public ViewManagerScreenHost() : this(() => ViewManager.Instance) { }

    public string? TopScreen => views().Current?.VName;

    public void Load(string name, object? data = null)
    {
        if (data is null) views().Load(name);
        else views().Load(name, data, null);
    }

    public void CloseAll() => views().CloseAll();

    public void Confirm(string text, Action? onOk, Action? onCancel, bool showCancel) =>
        views().Confirm(text, accepted => (accepted ? onOk : onCancel)?.Invoke(), cancel: showCancel, ok: true);

    public void ShowLoading() => views().Loadding(true);

    public void HideLoading() => views().Loadding(false);

    public void Toast(string text) => MessageServices.Toast(text);
}
