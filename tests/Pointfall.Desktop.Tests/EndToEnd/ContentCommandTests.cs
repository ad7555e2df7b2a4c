/*
 * Runs the generate-content command through DesktopProgram.Run, in this process, with string
 * writers in place of the console. Each test gets its own temporary folder, checks the exit code
 * and what was printed or written, and the folder is deleted afterwards.
 */
using Pointfall.Desktop.CommandLine;

namespace Pointfall.Desktop.Tests.EndToEnd;

/// <summary>The content command writes the level into the folder it is given and refuses extra arguments.</summary>
public sealed class ContentCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pf-content-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Generate_content_writes_the_game_scene_and_its_assets()
    {
        var o = new StringWriter();
        var e = new StringWriter();

        int code = DesktopProgram.Run([ContentCommand.Name, _dir], o, e);

        // The captured error text is the assertion message, so a failed run shows the command's
        // own complaint and not just a wrong exit code.
        Assert.True(code == ExitCodes.Ok, e.ToString());
        Assert.Contains("CONTENT: wrote", o.ToString());
        Assert.True(File.Exists(Path.Combine(_dir, "scenes", "Game.json")));
        Assert.True(File.Exists(Path.Combine(_dir, "voxels", "atlas.png")));
    }

    [Fact]
    public void Extra_arguments_are_a_usage_error()
    {
        var e = new StringWriter();

        Assert.Equal(ExitCodes.Usage, DesktopProgram.Run([ContentCommand.Name, _dir, "more"], new StringWriter(), e));
        Assert.Contains("usage: generate-content", e.ToString());
    }
}
