/*
 * Checks that picture names, from BundleManager's tables and from two built check screens, lead to
 * PNG files in the real asset folder, and that the screens' nodes get finite positions. The
 * constructor points the platform at that folder, so these tests need it on disk.
 */
using Quorvin.Tests.Platform;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Bundle;

public sealed class ShowcaseTests : IDisposable
{
    private readonly ClientScope _scope = ClientScope.Open();
    public ShowcaseTests()
    {
        _scope.Platform.Assets = DirectoryAssetFolder.Locate();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Yields the node itself, then each child's whole subtree, depth first.
    /// </summary>
    private static IEnumerable<Node> All(Node n) => new[] { n }.Concat(n.Children.SelectMany(All));

    [Fact]
    public void Every_picture_the_tables_name_is_in_the_asset_folder()
    {
        // The tables hold names without an extension, so ".png" is added for the lookup.
        var missing = BundleManager.MbPartTypeTexts.Concat(BundleManager.MbSpecialTexts).Concat(BundleManager.MbMoreText)
            .Where(s => !Quorvin.Platform.Assets.Exists(s + ".png")).ToList();
        Assert.Empty(missing);
        Assert.Equal(53, Quorvin.Platform.Assets.List("cards").Count(n => n.EndsWith(".png")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Check_screens_lay_out_to_finite_places_and_draw_real_pictures(bool widgets)
    {
        var host = new HeadlessHost();
        var screen = widgets ? WidgetGallery.Build(host.Root) : Showcase.Build(host.Root);
        // One step runs before the world matrices are read, so the positions are those of a screen
        // that has been updated.
        host.Step(0.1f);
        foreach (var n in All(screen))
        {
            var m = n.WorldMatrix;
            Assert.True(float.IsFinite(m.M31) && float.IsFinite(m.M32), $"{n.Path} is at {m.Translation}");
            var sprite = n.GetComponent<Picture>()?.Sprite;
            // WhiteSprite is exempt from the file lookup, as are pictures with no sprite.
            if (sprite is not null && sprite != EHeader.WhiteSprite)
                Assert.True(Quorvin.Platform.Assets.Exists(sprite + ".png"), $"{n.Path} shows missing {sprite}");
        }
    }
}
