/*
 * Checks how DataFolders picks its folders, passing the environment in as a lookup function so
 * that the variables of the test process play no part.
 */
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Tests.Storage;

public sealed class DataFoldersTests
{
    [Theory]
    [InlineData("--data-dir /tmp/a", null, null, "/tmp/a")]
    [InlineData("--frames 3 --data-dir=/tmp/b", "/tmp/env", null, "/tmp/b")]
    [InlineData("--frames 3", "/tmp/env", "/x/data", "/tmp/env")]
    [InlineData("", null, "/x/data", "/x/data/pointfall")]
    [InlineData("", null, "relative/ignored", "/home/p/.local/share/pointfall")]
    [InlineData("", null, null, "/home/p/.local/share/pointfall")]
    public void Data_folder_follows_argument_then_environment_then_user_folder(string args, string? envDir, string? xdg, string expected)
    {
        // The rows expect Unix paths, so on Windows the test returns early and counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var env = new Dictionary<string, string?> { ["POINTFALL_DATA_DIR"] = envDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/p" };
        string[] argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A relative XDG_DATA_HOME is skipped in favour of HOME, and a variable missing from the
        // dictionary reads as null.
        Assert.Equal(expected, DataFolders.ResolveDataDir(argv, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Data_dir_without_folder_is_refused() =>
        Assert.Throws<ArgumentException>(() => DataFolders.ResolveDataDir(["--data-dir"], _ => null));

    [Fact]
    public void Content_folder_is_found_beside_the_solution()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("content"));
        File.WriteAllText(dir.File("Pointfall.slnx"), "");
        // The search starts three levels down and must climb to the folder that holds both
        // Pointfall.slnx and content.
        string deep = Directory.CreateDirectory(dir.File("src/bin/Debug")).FullName;
        Assert.Equal(dir.File("content"), DataFolders.ResolveContentDir(_ => null, deep));
        // The variable wins even though the climb would succeed.
        Assert.Equal("/elsewhere", DataFolders.ResolveContentDir(k => k == "POINTFALL_CONTENT_DIR" ? "/elsewhere" : null, deep));
    }
}
