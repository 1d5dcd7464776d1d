/*
 * Feeds the same entries through the publisher's list, the test tree helper and the game's own
 * writer and expects identical text. The game's parser must then read back the version, the
 * digests and the order.
 */
using Publisher.Publishing;
using GameList = AssetBundleFramework.ResourceList;
using PublisherList = Publisher.Lists.ResourceList;

namespace Integration.Tests.Publisher;

public sealed class ResourceListAgreementTests
{
    [Fact]
    public void The_publisher_s_lists_and_the_game_s_version_file_are_one_format()
    {
        var list = new PublisherList("1.0.3");
        // Added out of path order, so the last assertion passes only if the entries get sorted on
        // the way.
        list.Add("appres/b", "b"u8);
        list.Add("android", "a"u8);
        var text = list.ToText();

        Assert.Equal(text, OnDemandTree.ListText("1.0.3", list.Files));
        Assert.Equal(text, GameList.WriteDownloadedVersionFile("1.0.3", list.Files));
        var read = GameList.Parse(text);
        Assert.Equal("1.0.3", read.Version);
        Assert.Equal(list.Files, read.Files.ToDictionary(f => f.Path, f => f.Md5));
        Assert.Equal(new[] { "android", "appres/b" }, read.Files.Select(f => f.Path));
    }
}
