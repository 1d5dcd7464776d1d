/*
 * Exercises the storage layer alone, with neither server nor client: ReplaceFile has to refuse a
 * path outside its root, replace old contents completely, and return something a StoredFileBatch
 * can flush. The tests share no state, since xUnit builds a new instance, and so a new temporary
 * directory, for each case.
 */
using AssetBundleFramework;
using Formats.Storage;

namespace Integration.Tests.Update;

[Collection(GameLayerCollection.Name)]
public sealed class DownloadStorageTests : IDisposable
{
    /// <summary>
    /// The root is a child that does not exist yet, so an escaping outside.bin would land in its
    /// private parent, where the test looks for it and Dispose clears it away.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("download-storage-").FullName + "/bundle";

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    [Theory]
    [InlineData("/../outside.bin")]
    [InlineData("/sub/../../outside.bin")]
    [InlineData("/sub\\outside.bin")]
    [InlineData("-other/outside.bin")]
    [InlineData("/")]
    public void A_path_that_would_leave_the_download_location_is_refused_at_the_write_too(string suffix)
    {
        Assert.Throws<UnsafePathException>(() => DownloadStorage.ReplaceFile(_root, _root + suffix, new byte[] { 1 }));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_root)!, "outside.bin")));
    }

    [Fact]
    public void A_replaced_file_holds_exactly_the_new_bytes_and_no_temporary_stays()
    {
        var path = _root + "/a/b/file.bundle";
        // 5000 bytes first, then 3: writing over the old file without shortening it would leave
        // 4997 old bytes at its end.
        DownloadStorage.ReplaceFile(_root, path, new byte[5000]);
        DownloadStorage.ReplaceFile(_root, path, new byte[] { 1, 2, 3 });

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Files_stored_in_several_batches_are_all_flushed_before_the_version_file_may_list_them()
    {
        var batch = new StoredFileBatch();
        for (var i = 0; i < 300; i++)
        {
            batch.Add(DownloadStorage.ReplaceFile(_root, $"{_root}/d{i % 7}/f{i}", new byte[] { (byte)i }), _root);
        }

        batch.FlushAll();
        Assert.Equal(300, Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Length);
    }
}
