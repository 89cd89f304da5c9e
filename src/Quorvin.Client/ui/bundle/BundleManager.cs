using System.Security.Cryptography;
using System.Text;
using Quorvin.Mb;

namespace Quorvin;

public enum AssetType
{
    Config = 0,
    View = 1,
    Card = 2,
    MbText = 3,
    ChText = 4,
}

/// <summary>Resource folder names as the rest of the client speaks of them.</summary>
public static class BasePath
{
    public const string Views = "Views/";
    public const string Card = "Sprites/Card/";
    public const string Configs = "Configs/";
    public const string MbTexts = "MbTexts/";
    public const string ChTexts = "ChTexts/";
}

/// <summary>
/// Serves every picture besides screen templates: card faces, the labels of hand categories and special hands, the
/// table's banners and badges, and remote avatars. Pictures are sprite names the renderer draws (paths under the
/// asset folder without ".png"); remote pictures are decoded into sprites of their own.
/// </summary>
public static class BundleManager
{
    /// <summary>Where each resource folder lives in the asset folder.</summary>
    private static readonly Dictionary<AssetType, string> Folders = new()
    {
        [AssetType.Card] = "cards/",
        [AssetType.MbText] = "labels/",
        [AssetType.ChText] = "labels/ch/",
    };

    /// <summary>Hand-category labels by label index (build content).</summary>
    public static readonly IReadOnlyList<string> MbPartTypeTexts =
    [
        "labels/part/cu-lu",                    // 0 full house
        "labels/part/doi",                      // 1 pair
        "labels/part/sam",                      // 2 three of a kind
        "labels/part/sam-chi-cuoi",             // 3 three of a kind in the last hand
        "labels/part/sanh",                     // 4 straight
        "labels/part/thu",                      // 5 two pairs
        "labels/part/thung",                    // 6 flush
        "labels/part/thung-pha-sanh-chi-dau",   // 7 straight flush in the first hand
        "labels/part/thung-pha-sanh-chi-giua",  // 8 straight flush elsewhere
        "labels/part/tu-quy-chi-dau",           // 9 four of a kind in the first hand
        "labels/part/tu-quy-chi-giua",          // 10 four of a kind elsewhere
        "labels/part/mau-thau",                 // 11 high card
        "labels/part/cu-lu-chi-giua",           // 12 full house in the middle hand
    ];

    /// <summary>Special-hand banners by label index (build content; index 2 has no user).</summary>
    public static readonly IReadOnlyList<string> MbSpecialTexts =
    [
        "labels/special/ba-sanh",      // 0
        "labels/special/ba-thung",     // 1
        "labels/special/dong-mau-1",   // 2
        "labels/special/dong-mau-1",   // 3
        "labels/special/dong-mau-2",   // 4
        "labels/special/luc-phe-bon",  // 5
        "labels/special/rong-cuon",    // 6
        "labels/special/sanh-rong",    // 7
        "labels/special/bon-sam",      // 8
    ];

    /// <summary>Other banners and badges by index (build content). Entry 9 is the blank avatar.</summary>
    public static readonly IReadOnlyList<string> MbMoreText =
    [
        "labels/step/chi-1",        // 0 comparing the first hand
        "labels/step/chi-2",        // 1 comparing the middle hand
        "labels/step/chi-3",        // 2 comparing the last hand
        "badges/dang-xep",          // 3 still arranging
        "badges/xep-xong",          // 4 arranged
        "badges/binh-lung",         // 5 fouled
        "badges/sap-ba-chi",        // 6 lost all three hands to someone
        "badges/sap-lang",          // 7 lost all hands to everyone
        "badges/bo-cuoc",           // 8 gave up
        "avatars/blank",            // 9 blank avatar
        "labels/step/an-at",        // 10 ace bonus
        "badges/bat-sap-lang",      // 11 won all hands against everyone
    ];

    public const int BlankAvatarIndex = 9;
    public static string BlankAvatar => MbMoreText[BlankAvatarIndex];

    /// <summary>The portrait of a player without a picture of his own: one of the eight, the same one every time.</summary>
    public static string Portrait(string? userName) => Portrait(userName, Sex.Male);

    /// <summary>
    /// The built-in portrait of a player without a picture: one of the four of the player's sex, picked by the user
    /// name, so the same player looks the same on every screen.
    /// </summary>
    public static string Portrait(string? userName, int sex)
    {
        var h = 17;
        foreach (var ch in userName ?? "") h = unchecked(h * 31 + ch);
        var portraits = sex == Sex.Female ? FemalePortraits : MalePortraits;
        return "avatars/avatar-" + portraits[((h % portraits.Length) + portraits.Length) % portraits.Length];
    }

    /// <summary>The portrait of <paramref name="player"/> (by user name and sex).</summary>
    public static string Portrait(Player? player) => Portrait(player?.UserName, player?.Sex ?? Sex.Male);

    private static readonly int[] MalePortraits = [0, 2, 5, 7];
    private static readonly int[] FemalePortraits = [1, 3, 4, 6];

    /// <summary>The current client's loaded card names and downloads (<see cref="ClientScope.Pictures"/>).</summary>
    private static PictureCache Cache => ClientScope.Current.Pictures;

    /// <summary>The server pictures stored by path are fetched from (its account address).</summary>
    public static Func<string?> PictureServer
    {
        get => Cache.PictureServer;
        set => Cache.PictureServer = value;
    }

    /// <summary>Screen templates come from the screen manager's registry; it installs this hook.</summary>
    public static Func<string, object?> ViewLoader
    {
        get => Cache.ViewLoader;
        set => Cache.ViewLoader = value;
    }

    /// <summary>Loads the card picture names once (at start-up); later calls change nothing.</summary>
    public static void Init() => Cache.LoadCards();

    /// <summary>Forgets the loaded names and downloads (after the asset folder changed).</summary>
    public static void Reset() => Cache.Reset();

    /// <summary>
    /// View → the screen template; Card → the card picture of that name among the loaded cards; MbText/ChText →
    /// the label picture in that folder; Config → nothing. A missing picture gives null.
    /// </summary>
    public static object? Load(AssetType type, string name)
    {
        switch (type)
        {
            case AssetType.View:
                return LoadView(name);
            case AssetType.Card:
                return name is not null && Cache.LoadCards().Contains(name) ? Folders[type] + name : null;
            case AssetType.MbText:
            case AssetType.ChText:
                if (string.IsNullOrEmpty(name)) return null;
                var sprite = Folders[type] + name;
                return Platform.PictureRegistry.Exists(sprite) ? sprite : null;
            default:
                return null;
        }
    }

    /// <summary>The screen template named "Views/" + name; a failure is logged and gives nothing.</summary>
    public static object? LoadView(string name)
    {
        try { return ViewLoader(name); }
        catch (Exception e)
        {
            Logged.Error($"{BasePath.Views}{name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The card's picture (by its <c>CId</c>), or null when there is none.</summary>
    public static string? CardSprite(Card? card) => card is null ? null : Load(AssetType.Card, card.CId) as string;

    /// <summary>The label index of a hand category in hand 0, 1 or 2.</summary>
    public static int PartTextIndex(MbPartType category, int hand) => category switch
    {
        MbPartType.ZACH => 1,
        MbPartType.THU => 5,
        MbPartType.SAM => hand == 2 ? 3 : 2,
        MbPartType.SANH => 4,
        MbPartType.THUNG => 6,
        MbPartType.CULU => hand == 1 ? 12 : 0,
        MbPartType.TQ => hand == 0 ? 9 : 10,
        MbPartType.TPS => hand == 0 ? 7 : 8,
        _ => 11,
    };

    /// <summary>The label picture of a hand category in a hand.</summary>
    public static string MbTypeOfPart(MbPartType category, int hand) => MbPartTypeTexts[PartTextIndex(category, hand)];

    /// <summary>The banner index of a special hand, or -1 for none.</summary>
    public static int SpecialTextIndex(MbSpecialType type) => type switch
    {
        MbSpecialType.BA_SANH => 0,
        MbSpecialType.BA_THUNG => 1,
        MbSpecialType.DONG_MAU_1 => 3,
        MbSpecialType.DONG_MAU_2 => 4,
        MbSpecialType.LUC_PHE_BON or MbSpecialType.NAM_DOI_1SAM => 5,
        MbSpecialType.RONG_CUON => 6,
        MbSpecialType.SANH_RONG => 7,
        MbSpecialType.BON_SAM => 8,
        _ => -1,
    };

    /// <summary>The banner of a special hand; null for none and unknown values.</summary>
    public static string? MbSpecialTypeText(MbSpecialType type) =>
        SpecialTextIndex(type) is var i and >= 0 ? MbSpecialTexts[i] : null;

    /// <summary>The address to download: when it holds "=", the text between the first and the second "=".</summary>
    public static string AvatarAddress(string url)
    {
        var first = url.IndexOf('=');
        if (first < 0) return url;
        var second = url.IndexOf('=', first + 1);
        return second < 0 ? url[(first + 1)..] : url[(first + 1)..second];
    }

    /// <summary>The sprite name a downloaded address is decoded into.</summary>
    public static string RemoteSprite(string address) =>
        "remote/" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)))[..32];

    /// <summary>Loads a remote picture into a picture control (the blank avatar until it arrives).</summary>
    public static void LoadImageURL(Quorvin.Ui.Picture img, string? url) => Quorvin.View.PictureLoading.LoadImageURL(img, url);

    /// <summary>
    /// Shows the blank avatar through <paramref name="show"/> at once, then the downloaded picture when it arrives
    /// (on the UI thread). A failed or empty download leaves the blank avatar.
    /// </summary>
    public static void LoadImageURL(Action<string> show, string? url)
    {
        ArgumentNullException.ThrowIfNull(show);
        show(BlankAvatar);
        if (string.IsNullOrEmpty(url)) return;
        LoadImageURL(url, show);
    }

    /// <summary>
    /// Downloads a remote picture and hands its sprite to <paramref name="callback"/> on the UI thread; when the
    /// download yields nothing the callback is dropped and never called. One address is fetched once: later
    /// requests reuse the picture, and requests while it is on its way wait for the same download.
    /// </summary>
    public static void LoadImageURL(string? url, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(url)) return;
        var cache = Cache;
        var address = PictureAddress.Resolve(AvatarAddress(url), cache.PictureServer());
        if (address.Length == 0) return;
        if (!cache.Wait(address, callback)) return;
        var scope = ClientScope.Current;
        var platform = scope.Platform;
        var queue = scope.Scheduler;
        if (!platform.NetworkReachable()) queue.PostNextFrame(() => Start(cache, platform, queue, address));
        else Start(cache, platform, queue, address);
    }

    private static void Start(PictureCache cache, PlatformAdapters platform, Quorvin.Ui.Scheduler queue, string address)
    {
        var registry = platform.PictureRegistry;
        Task<byte[]?> task;
        try { task = platform.Pictures.DownloadAsync(address); }
        catch (Exception e) { task = Task.FromException<byte[]?>(e); }
        task.ContinueWith(t =>
        {
            var bytes = t.IsCompletedSuccessfully ? t.Result : null;
            queue.Post(() => cache.Finish(address, bytes, registry));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Downloads of the current client handed back to the UI thread and handled (shown, or dropped as failed)
    /// since <see cref="Reset"/>.
    /// </summary>
    public static int FinishedDownloads => Cache.Finished;
}
