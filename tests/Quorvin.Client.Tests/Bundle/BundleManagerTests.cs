/*
 * Tests how BundleManager turns game values and addresses into sprite names, and how it downloads
 * avatars. The first part maps hands, special hands and cards to entries in label tables or in an
 * asset folder held in memory. The second resolves a stored avatar address against the server in
 * use and follows a download from the blank avatar to the finished picture. Downloads go to a fake
 * downloader that records each request, and their results arrive through the UI thread's queue, so
 * a test must call Pump before it checks what was shown.
 */
using Quorvin.Mb;
using Quorvin.Tests.Platform;

namespace Quorvin.Tests.Bundle;

public sealed class BundleManagerTests : IDisposable
{
    private readonly ClientScope _scope = ClientScope.Open();
    /// <summary>
    /// Passes as a picture in every test that downloads it, whereas the bytes 1 to 8 in the
    /// failed-download test are refused.
    /// </summary>
    internal static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
    private readonly FakePictureDownloader _downloads = new();

    /// <summary>
    /// Replaces the downloader and the assets before the test body runs. The text file among the
    /// cards is there to show that only pictures can be loaded.
    /// </summary>
    public BundleManagerTests()
    {
        _scope.Platform.Pictures = _downloads;
        _scope.Platform.Assets = new MemoryAssetFolder()
            .Add("cards/normal_0_2.png", Png).Add("cards/normal_10_3.png", Png).Add("cards/back.png", Png)
            .Add("labels/part/sam.png", Png).Add("cards/readme.txt", [1]);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>Runs the UI-thread queue until <paramref name="downloads"/> downloads in all have been handled.</summary>
    private static void Pump(int downloads = 1) =>
        Assert.True(Quorvin.Platform.MainThread.RunUntil(() => BundleManager.FinishedDownloads >= downloads, TimeSpan.FromSeconds(30)),
            $"{BundleManager.FinishedDownloads} of {downloads} downloads handled");

    /// <summary>
    /// The columns are category, hand and index into the label table. SAM has label 3 in hand 2 and
    /// label 2 in the others; TQ and TPS change between hand 0 and hand 1. Values without a
    /// category of their own, such as 0 and 77, end at 11, the label MAU has.
    /// </summary>
    [Theory]
    [InlineData(MbPartType.ZACH, 0, 1)]
    [InlineData(MbPartType.THU, 1, 5)]
    [InlineData(MbPartType.SAM, 2, 3)]
    [InlineData(MbPartType.SAM, 0, 2)]
    [InlineData(MbPartType.SAM, 1, 2)]
    [InlineData(MbPartType.SANH, 0, 4)]
    [InlineData(MbPartType.THUNG, 1, 6)]
    [InlineData(MbPartType.CULU, 1, 12)]
    [InlineData(MbPartType.CULU, 0, 0)]
    [InlineData(MbPartType.TQ, 0, 9)]
    [InlineData(MbPartType.TQ, 1, 10)]
    [InlineData(MbPartType.TPS, 0, 7)]
    [InlineData(MbPartType.TPS, 1, 8)]
    [InlineData(MbPartType.MAU, 2, 11)]
    [InlineData((MbPartType)0, 0, 11)]
    [InlineData((MbPartType)77, 1, 11)]
    public void Hand_category_labels_depend_on_the_hand_where_it_matters(MbPartType category, int hand, int index)
    {
        Assert.Equal(index, BundleManager.PartTextIndex(category, hand));
        Assert.Equal(BundleManager.MbPartTypeTexts[index], BundleManager.MbTypeOfPart(category, hand));
    }

    /// <summary>
    /// An index of -1 means no banner, and the text is then null. LUC_PHE_BON and NAM_DOI_1SAM
    /// share entry 5.
    /// </summary>
    [Theory]
    [InlineData(MbSpecialType.BA_SANH, 0)]
    [InlineData(MbSpecialType.BA_THUNG, 1)]
    [InlineData(MbSpecialType.DONG_MAU_1, 3)]
    [InlineData(MbSpecialType.DONG_MAU_2, 4)]
    [InlineData(MbSpecialType.LUC_PHE_BON, 5)]
    [InlineData(MbSpecialType.NAM_DOI_1SAM, 5)]
    [InlineData(MbSpecialType.RONG_CUON, 6)]
    [InlineData(MbSpecialType.SANH_RONG, 7)]
    [InlineData(MbSpecialType.BON_SAM, 8)]
    [InlineData(MbSpecialType.NONE, -1)]
    [InlineData((MbSpecialType)40, -1)]
    public void Special_hand_banners(MbSpecialType type, int index)
    {
        Assert.Equal(index, BundleManager.SpecialTextIndex(type));
        Assert.Equal(index < 0 ? null : BundleManager.MbSpecialTexts[index], BundleManager.MbSpecialTypeText(type));
    }

    [Fact]
    public void Cards_are_found_by_their_picture_name_only()
    {
        // The name is built from value and type, so value 0 and type 2 give normal_0_2, and the
        // result carries no file extension.
        Assert.Equal("cards/normal_0_2", BundleManager.Load(AssetType.Card, new Card { Value = 0, Type = 2 }.CId));
        Assert.Equal("cards/normal_10_3", BundleManager.CardSprite(new Card { Value = 10, Type = 3 }));
        Assert.Equal("cards/back", BundleManager.Load(AssetType.Card, "back"));
        Assert.Null(BundleManager.CardSprite(new Card { Value = 5, Type = 1 }));
        Assert.Null(BundleManager.Load(AssetType.Card, "readme"));
        // The path would lead back to an existing card, but a name that climbs out of the folder
        // is not accepted.
        Assert.Null(BundleManager.Load(AssetType.Card, "../cards/normal_0_2"));
        Assert.Null(BundleManager.Load(AssetType.Config, "anything"));
        // Labels may lie in a subfolder, so a slash in the name is allowed here.
        Assert.Equal("labels/part/sam", BundleManager.Load(AssetType.MbText, "part/sam"));
        Assert.Null(BundleManager.Load(AssetType.MbText, "part/none"));
    }

    [Fact]
    public void A_failing_view_loader_gives_no_template()
    {
        BundleManager.ViewLoader = n => n == "UILogin" ? "template" : throw new InvalidOperationException("no such view");
        Assert.Equal("template", BundleManager.Load(AssetType.View, "UILogin"));
        // The loader throws for this name; the exception must not escape, and the caller gets
        // null.
        Assert.Null(BundleManager.LoadView("UIMissing"));
    }

    /// <summary>
    /// Without an equals sign the whole text is the address, and with only one it is everything
    /// after it. With several, only the part between the first two counts: "k=v=w=z" gives "v".
    /// </summary>
    [Theory]
    [InlineData("https://a.example/p.png", "https://a.example/p.png")]
    [InlineData("x=https://a.example/p.png=y", "https://a.example/p.png")]
    [InlineData("x=https://a.example/p.png", "https://a.example/p.png")]
    [InlineData("k=v=w=z", "v")]
    public void Avatar_addresses_with_equals_signs_use_the_text_between_the_first_two(string url, string address) =>
        Assert.Equal(address, BundleManager.AvatarAddress(url));

    /// <summary>
    /// A slash at the end of the server address is not doubled. A loopback address moves to the
    /// current server only when its path is that of a public avatar, so /other/p.png keeps port
    /// 5555. An empty result means there is nothing to download, for example when the server is
    /// missing or is a ws address.
    /// </summary>
    public static TheoryData<string?, string?, string> Addresses => new()
    {
        // as stored, the server in use now, what is downloaded
        { "/api/public/avatar/7-ab.png", "http://127.0.0.1:40123", "http://127.0.0.1:40123/api/public/avatar/7-ab.png" },
        { "/api/public/avatar/7-ab.png", "https://game.example:8443/", "https://game.example:8443/api/public/avatar/7-ab.png" },
        // an address an earlier version stored for the embedded server on its old port moves with the server
        { "http://127.0.0.1:5555/api/public/avatar/7-ab.png", "http://127.0.0.1:40123", "http://127.0.0.1:40123/api/public/avatar/7-ab.png" },
        { "http://localhost:5555/api/public/avatar/7-ab.png", "http://127.0.0.1:40123/", "http://127.0.0.1:40123/api/public/avatar/7-ab.png" },
        // pictures hosted elsewhere stay where they are
        { "https://pics.example/api/public/avatar/7.png", "http://127.0.0.1:40123", "https://pics.example/api/public/avatar/7.png" },
        { "https://a.example/p.png", null, "https://a.example/p.png" },
        { "http://127.0.0.1:5555/other/p.png", "http://127.0.0.1:40123", "http://127.0.0.1:5555/other/p.png" },
        // nothing to fetch
        { "/api/public/avatar/7-ab.png", null, "" },
        { "/api/public/avatar/7-ab.png", "ws://127.0.0.1:5555", "" },
        { "//evil.example/p.png", "http://127.0.0.1:40123", "" },
        { "", "http://127.0.0.1:40123", "" },
        { null, "http://127.0.0.1:40123", "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_stored_picture_is_fetched_from_the_server_in_use(string? stored, string? server, string fetched) =>
        Assert.Equal(fetched, PictureAddress.Resolve(stored, server));

    [Fact]
    public void An_avatar_stored_by_path_is_downloaded_from_the_current_server()
    {
        BundleManager.PictureServer = () => "http://127.0.0.1:40123";
        _downloads.Responses["http://127.0.0.1:40123/api/public/avatar/7-ab.png"] = Png;
        var shown = new List<string>();
        // Two stored forms of one avatar, a bare path and an address on an old port, resolve to
        // the same address. They therefore share a single request, and each caller still receives
        // the picture.
        BundleManager.LoadImageURL(shown.Add, "/api/public/avatar/7-ab.png");
        BundleManager.LoadImageURL(shown.Add, "http://127.0.0.1:5555/api/public/avatar/7-ab.png");
        Pump();
        Assert.Equal(["http://127.0.0.1:40123/api/public/avatar/7-ab.png"], _downloads.Requests);
        // Counts the finished sprite only, because the list also holds the blank avatars shown
        // while waiting.
        Assert.Equal(2, shown.Count(s => s == BundleManager.RemoteSprite("http://127.0.0.1:40123/api/public/avatar/7-ab.png")));
    }

    [Fact]
    public void The_default_portrait_follows_the_chosen_sex_and_stays_the_same_for_one_player()
    {
        var male = new HashSet<string> { "avatars/avatar-0", "avatars/avatar-2", "avatars/avatar-5", "avatars/avatar-7" };
        var female = new HashSet<string> { "avatars/avatar-1", "avatars/avatar-3", "avatars/avatar-4", "avatars/avatar-6" };
        // Forty names are enough to reach all four portraits of a sex, which the distinct count
        // below checks; the choice depends on the name and the sex alone.
        var names = Enumerable.Range(0, 40).Select(i => "player" + i).ToList();
        Assert.All(names, n => Assert.Contains(BundleManager.Portrait(n, Sex.Female), female));
        Assert.All(names, n => Assert.Contains(BundleManager.Portrait(n, Sex.Male), male));
        Assert.Equal(4, names.Select(n => BundleManager.Portrait(n, Sex.Female)).Distinct().Count());
        var p = new Player { UserName = "lan99", DisplayName = "Lan", Sex = Sex.Female };
        // For a player the portrait is picked by user name, not by display name, so "lan99" and
        // not "Lan" is the key.
        Assert.Equal(BundleManager.Portrait("lan99", Sex.Female), BundleManager.Portrait(p));
        Assert.Equal(BundleManager.Portrait(p), Quorvin.View.Avatar.Portrait(p));
    }

    [Fact]
    public void A_picture_shows_the_blank_avatar_then_the_download()
    {
        _downloads.Responses["https://a.example/p.png"] = Png;
        var shown = new List<string>();
        BundleManager.LoadImageURL(shown.Add, "id=https://a.example/p.png=1");
        // The blank avatar is shown during the call itself, before the queue has run.
        Assert.Equal([BundleManager.BlankAvatar], shown);
        Pump();
        Assert.Equal([BundleManager.BlankAvatar, BundleManager.RemoteSprite("https://a.example/p.png")], shown);
        // The downloaded picture is registered under the sprite name handed to the caller, so that
        // name can be drawn.
        Assert.True(Quorvin.Platform.PictureRegistry.Exists(shown[1]));
        Assert.Equal(["https://a.example/p.png"], _downloads.Requests);
    }

    [Theory]
    [InlineData(null)]          // download fails
    [InlineData(new byte[0])]   // empty body
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })] // not a picture
    public void A_failed_download_keeps_the_blank_avatar_and_drops_the_callback(byte[]? body)
    {
        // A null body leaves the address without a response, which the fake downloader treats as a
        // failed download.
        if (body is not null) _downloads.Responses["https://a.example/bad"] = body;
        var shown = new List<string>();
        var called = 0;
        // The two overloads differ: with the callback first, the blank avatar is shown at once;
        // with the address first, the callback runs only on success and so is not called here.
        BundleManager.LoadImageURL(shown.Add, "https://a.example/bad");
        BundleManager.LoadImageURL("https://a.example/bad", _ => called++);
        // A failed download counts as handled too; otherwise this wait would run into its time
        // limit.
        Pump();
        Assert.Equal([BundleManager.BlankAvatar], shown);
        Assert.Equal(0, called);
    }

    [Fact]
    public void One_address_is_downloaded_once_for_every_caller()
    {
        _downloads.Responses["https://a.example/p.png"] = Png;
        var got = new List<string>();
        BundleManager.LoadImageURL("https://a.example/p.png", got.Add);
        BundleManager.LoadImageURL("https://a.example/p.png", got.Add);
        Pump();
        // Asked for again after the download has finished, the picture is delivered during the
        // call: there is no further Pump, yet the third callback has run.
        BundleManager.LoadImageURL("https://a.example/p.png", got.Add);
        Assert.Equal(3, got.Count);
        Assert.Single(_downloads.Requests);
    }

    [Fact]
    public void Without_network_the_download_waits_a_frame()
    {
        // The network stays unreachable for the whole test. That only postpones the request:
        // nothing is sent in the call or in the first run of the queue, and the second run starts
        // the download anyway.
        ClientScope.Current.Platform.NetworkReachable = () => false;
        _downloads.Responses["https://a.example/p.png"] = Png;
        BundleManager.LoadImageURL("https://a.example/p.png", _ => { });
        Assert.Empty(_downloads.Requests);
        Quorvin.Platform.MainThread.RunPending();
        Assert.Empty(_downloads.Requests);
        Quorvin.Platform.MainThread.RunPending();
        Assert.Single(_downloads.Requests);
        // Handled here, not in the next test: the UI thread's queue belongs to the scope, which outlives a test.
        Pump();
    }
}
