/*
 * Places symbolic links in a store's root folder and checks which of them the store follows. A
 * second temporary folder stands outside the root and holds the target of the forbidden links.
 * Loading and adding are both tried through such a link, then the outside folder is checked for
 * changes. A link between two folders under the root must still load.
 */
using Pointfall.Platform.Tests.Storage;

namespace Pointfall.Platform.Tests.Reliability;

/// <summary>A symbolic link inside the content folder cannot lead a read or a write out of it.</summary>
public sealed class ContentLinkTests : IDisposable
{
    private readonly StorageFixture _f = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("pf-outside-").FullName;

    public void Dispose()
    {
        _f.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    [Theory]
    [InlineData("linked/kept.json", true)]
    [InlineData("deep/linked/kept.json", true)]
    [InlineData("file.json", false)]
    public void A_path_through_a_link_that_leads_out_is_refused_for_reading_and_writing(string path, bool throughFolder)
    {
        File.WriteAllText(Path.Combine(_outside, "kept.json"), "{}");
        if (throughFolder)
        {
            // For "deep/linked/kept.json" the link is "deep/linked", and "deep" above it is a real
            // folder.
            string link = Path.Combine(_f.Root, path[..path.LastIndexOf('/')]);
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            Directory.CreateSymbolicLink(link, _outside);
        }
        else
        {
            File.CreateSymbolicLink(Path.Combine(_f.Root, path), Path.Combine(_outside, "kept.json"));
        }

        var read = Assert.ThrowsAny<Exception>(() => _f.Store.Load<EveryKindAsset>(path));
        Assert.Contains("symbolic link", read.Message);
        // "linked/kept.json" becomes "linked/new.json", a name not yet present outside, while
        // "file.json" stays as it is and names the link itself.
        Assert.Throws<ArgumentException>(() => _f.Store.Add(new EveryKindAsset(), path.Replace("kept", "new", StringComparison.Ordinal)));
        Assert.Equal(["kept.json"], Directory.GetFiles(_outside).Select(Path.GetFileName));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_outside, "kept.json")));
    }

    [Fact]
    public void A_link_that_stays_inside_the_folder_is_followed()
    {
        Directory.CreateDirectory(Path.Combine(_f.Root, "real"));
        _f.Store.Add(new EveryKindAsset { number = 9 }, "real/a.json");
        Directory.CreateSymbolicLink(Path.Combine(_f.Root, "alias"), Path.Combine(_f.Root, "real"));

        Assert.Equal(9, _f.FreshStore().Load<EveryKindAsset>("alias/a.json").number);
    }
}
