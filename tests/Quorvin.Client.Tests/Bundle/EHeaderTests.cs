/*
 * Checks how a header control shows a player's texts, experience bar and avatar, with downloads
 * held open so that each test decides when and in what order they finish. A test loads a player,
 * releases a body under its address, then runs the UI queue through Pump before it reads the
 * sprite. Pump waits on BundleManager's running total, so a second wait in the same test has to
 * ask for 2, not 1.
 */
using Quorvin.Tests.Platform;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Bundle;

public sealed class EHeaderTests : IDisposable
{
    private readonly ClientScope _scope = ClientScope.Open();
    private readonly GatedDownloader _downloads = new();
    private readonly HeadlessHost _host = new();
    private readonly EHeader _header;

    /// <summary>Downloads that finish only when the test releases them.</summary>
    private sealed class GatedDownloader : IPictureDownloader
    {
        /// <summary>
        /// Keyed by address, so a repeated request replaces the earlier source; Requests still
        /// records both, which is how a test sees a duplicate.
        /// </summary>
        public readonly Dictionary<string, TaskCompletionSource<byte[]?>> Pending = new();
        public readonly List<string> Requests = [];

        public Task<byte[]?> DownloadAsync(string url, CancellationToken cancel = default)
        {
            Requests.Add(url);
            // Without this option SetResult could run the awaiting code inside Release, on the
            // test's own stack, instead of leaving it to be picked up before Pump returns.
            var tcs = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
            Pending[url] = tcs;
            return tcs.Task;
        }

        /// <summary>
        /// Throws if the address was never requested or was already released, so a release also
        /// proves that exactly this address was asked for.
        /// </summary>
        public void Release(string url, byte[]? body) => Pending[url].SetResult(body);
    }

    public EHeaderTests()
    {
        // Set before any Load, so that avatar requests go to the gated downloader.
        _scope.Platform.Pictures = _downloads;
        _header = EHeader.Create(_host.Root);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>Runs the UI-thread queue until <paramref name="downloads"/> downloads in all have been handled.</summary>
    private static void Pump(int downloads = 1) =>
        Assert.True(Quorvin.Platform.MainThread.RunUntil(() => BundleManager.FinishedDownloads >= downloads, TimeSpan.FromSeconds(30)),
            $"{BundleManager.FinishedDownloads} of {downloads} downloads handled");

    [Fact]
    public void Texts_and_bar_follow_the_player_record()
    {
        _header.Load(new Player { DisplayName = "Tuấn Anh", Zen = 1_234_567, Lv = 3, Exp = 35 });
        var need = Utils.ExpToLevel(3);
        Assert.Equal(Utils.C(1_234_567L), _header.txtCoin!.Value);
        Assert.Equal("Tuấn Anh", _header.txtName!.Value);
        Assert.Equal("3", _header.txtLevel!.Value);
        Assert.Equal((float)(35 / need), _header.expBar!.FillAmount, 4);
        Assert.Equal($"35/{need}", _header.txtExp!.Value);

        // An empty display name leaves the shown name; a null record changes nothing.
        _header.Load(new Player { DisplayName = "", Zen = -5, Lv = 0, Exp = 0 });
        Assert.Equal("Tuấn Anh", _header.txtName.Value);
        Assert.Equal(Utils.C(-5L), _header.txtCoin.Value);
        // Level 0 needs 50 experience, hence 0 of 50.
        Assert.Equal("0/50", _header.txtExp.Value);
        _header.Load(null);
        Assert.Equal("0", _header.txtLevel.Value);
    }

    [Fact]
    public void The_same_avatar_address_is_downloaded_once()
    {
        // The address sits between "u=" and "=1"; the Release below finds its entry only if that
        // wrapping was stripped before the download.
        var p = new Player { Avatar = "u=https://pics.example/a.png=1" };
        _header.Load(p);
        Assert.Equal(BundleManager.BlankAvatar, _header.imgAvatar!.Sprite);
        _downloads.Release("https://pics.example/a.png", BundleManagerTests.Png);
        Pump();
        var shown = _header.imgAvatar.Sprite;
        Assert.Equal(BundleManager.RemoteSprite("https://pics.example/a.png"), shown);

        // Neither the same record again nor a new record with the same avatar text may start a
        // second request or fall back to the blank picture.
        _header.Load(p);
        _header.Load(new Player { Avatar = p.Avatar, Zen = 9 });
        Assert.Equal(shown, _header.imgAvatar.Sprite);
        Assert.Single(_downloads.Requests);
    }

    [Fact]
    public void A_slow_download_of_an_older_avatar_does_not_overwrite_the_newer_one()
    {
        _header.Load(new Player { Avatar = "https://pics.example/old.png" });
        _header.Load(new Player { Avatar = "https://pics.example/new.png" });
        _downloads.Release("https://pics.example/new.png", BundleManagerTests.Png);
        Pump();
        // The older picture arrives last, after the newer one is already on screen, and must be
        // dropped.
        _downloads.Release("https://pics.example/old.png", BundleManagerTests.Png);
        Pump(2);
        Assert.Equal(BundleManager.RemoteSprite("https://pics.example/new.png"), _header.imgAvatar!.Sprite);
    }

    [Fact]
    public void A_player_without_a_picture_gets_the_portrait_the_tables_give_him()
    {
        // A null and an empty avatar both lead to the portrait chosen by user name, with no
        // download.
        _header.Load(new Player { UserName = "ngocanh", Avatar = null });
        Assert.Equal(BundleManager.Portrait("ngocanh"), _header.imgAvatar!.Sprite);
        Assert.Equal(Quorvin.View.Avatar.Portrait("ngocanh"), _header.imgAvatar.Sprite);
        _header.Load(new Player { UserName = "khac", Avatar = "" });
        Assert.Equal(BundleManager.Portrait("khac"), _header.imgAvatar.Sprite);
        Assert.Empty(_downloads.Requests);
    }

    [Fact]
    public void A_failed_avatar_keeps_the_blank_picture()
    {
        _header.Load(new Player { Avatar = "https://pics.example/broken.png" });
        // A null body is a failed download; it still counts as handled, so Pump returns.
        _downloads.Release("https://pics.example/broken.png", null);
        Pump();
        Assert.Equal(BundleManager.BlankAvatar, _header.imgAvatar!.Sprite);
    }

    [Fact]
    public void A_picture_control_keeps_only_its_latest_address()
    {
        var pic = Ui.Ui.Picture(_host.Root, "P", null, 10, 10);
        BundleManager.LoadImageURL(pic, "https://pics.example/1.png");
        BundleManager.LoadImageURL(pic, "https://pics.example/2.png");
        _downloads.Release("https://pics.example/2.png", BundleManagerTests.Png);
        // Both bodies are released before the queue runs, so the result must not depend on which
        // one is handled first.
        _downloads.Release("https://pics.example/1.png", BundleManagerTests.Png);
        Pump(2);
        Assert.Equal(BundleManager.RemoteSprite("https://pics.example/2.png"), pic.Sprite);
    }
}
