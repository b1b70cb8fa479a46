/*
 * Checks PackedAssets, a table of named resources that can be looked up, read as text or bytes,
 * and listed by folder. Tests register in-memory content through Pack and query it by path. The
 * table outlives a test, so paths start with a root unique to the test instance.
 */
using System.Text;
using Sketchfray.Engine.Storage;

namespace Sketchfray.Engine.Tests.Storage;

public sealed class PackedAssetsTests
{
    // The table is process-wide: every test packs under its own root folder.
    readonly string _root = "Pack" + Guid.NewGuid().ToString("N")[..8];

    void Pack(string logicalName, string text, bool bom = false)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bom) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        // What is registered is a function that opens a new stream over the bytes, so one entry
        // can be read repeatedly.
        PackedAssets.AddResource(logicalName, () => new MemoryStream(bytes));
    }

    [Fact]
    public void Files_are_read_by_relative_path_as_text_without_a_byte_order_mark()
    {
        Pack($"{_root}/Words.txt", "pistol\nship\n", bom: true);
        // Registered with backslashes and a leading assets folder, yet found below with forward
        // slashes, without that folder and in lower case.
        Pack($@"assets\{_root}\Categories\Animals.txt", "cat\r\ndog");
        Assert.Equal("pistol\nship\n", PackedAssets.ReadText($"{_root}/Words.txt"));
        Assert.Equal("cat\r\ndog", PackedAssets.ReadText($"{_root}/Categories/Animals.txt"));
        Assert.Equal("cat\r\ndog", PackedAssets.ReadText($"{_root}/categories/animals.txt"));
        Assert.True(PackedAssets.Exists($"{_root}/Words.txt"));
        Assert.False(PackedAssets.Exists($"{_root}/Nope.txt"));
        Assert.Null(PackedAssets.ReadText($"{_root}/Nope.txt"));
    }

    [Fact]
    public void A_folder_lists_its_own_files_sorted_and_recursively_on_request()
    {
        Pack($"{_root}/Categories/Food.txt", "pie");
        Pack($"{_root}/Categories/Animals.txt", "cat");
        Pack($"{_root}/Categories/Sub/Deep.txt", "x");
        Pack($"{_root}/Other.txt", "y");
        Pack($"{_root}/Pre_RecordedDrawings/pistol/pistol.bytes", "\u0001\u0002");

        // Food was packed first, so the order shows sorting. The trailing slash makes no
        // difference, and Sub/Deep.txt is left out.
        Assert.Equal([$"{_root}/Categories/Animals.txt", $"{_root}/Categories/Food.txt"], PackedAssets.List($"{_root}/Categories/"));
        // Animals, Food and Sub/Deep; Other.txt lies beside the folder, not in it.
        Assert.Equal(3, PackedAssets.List($"{_root}/Categories", recursive: true).Length);
        Assert.Equal([$"{_root}/Pre_RecordedDrawings/pistol/pistol.bytes"], PackedAssets.List($"{_root}/Pre_RecordedDrawings/pistol"));
        Assert.Equal(new byte[] { 1, 2 }, PackedAssets.ReadBytes($"{_root}/Pre_RecordedDrawings/pistol/pistol.bytes"));
        Assert.Empty(PackedAssets.List($"{_root}/Missing"));
    }

    [Fact]
    public void An_assembly_without_resources_adds_nothing_and_adding_it_twice_is_harmless()
    {
        // The empty path, listed recursively, counts the whole table, since an assembly's
        // resources would not fall under this test's root.
        var before = PackedAssets.List("", recursive: true).Length;
        PackedAssets.AddAssembly(typeof(PackedAssets).Assembly);
        PackedAssets.AddAssembly(typeof(PackedAssets).Assembly);
        Assert.Equal(before, PackedAssets.List("", recursive: true).Length);
    }
}
