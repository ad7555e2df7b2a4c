/*
 * Checks which leftover temporary files AtomicFile.WriteAllBytes clears away after a write: those
 * that carry the target's name, a GUID and an age beyond StaleAfter.
 */
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void A_successful_write_removes_old_leftovers_of_interrupted_writes_of_the_same_file_only()
    {
        using var folder = new TempFolder();
        string target = folder.File("slot.json");
        // Mirrors the naming pattern of the writer: a dot, the target's name, a GUID as 32 digits
        // and .tmp.
        string Temp(string name) => folder.File($".{name}.{Guid.NewGuid():N}.tmp");
        string old = Temp("slot.json"), young = Temp("slot.json"), otherTarget = Temp("other.json");
        string lookalike = folder.File(".slot.json.not-a-guid.tmp");
        foreach (string f in new[] { old, young, otherTarget, lookalike })
        {
            File.WriteAllText(f, "partial");
        }
        // One minute past the limit makes a file stale; young is left out below and keeps its
        // recent time.
        DateTime longAgo = DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromMinutes(1);
        foreach (string f in new[] { old, otherTarget, lookalike })
        {
            File.SetLastWriteTimeUtc(f, longAgo);
        }

        AtomicFile.WriteAllBytes(target, "{}"u8);

        Assert.Equal("{}", File.ReadAllText(target));
        Assert.False(File.Exists(old), "an abandoned temporary file of the target is removed");
        Assert.True(File.Exists(young), "a young one may belong to a writer still at work");
        Assert.True(File.Exists(otherTarget), "another target's leftovers are that target's business");
        Assert.True(File.Exists(lookalike), "only our own temporary names are touched");
        // The four are the target, young, otherTarget and lookalike, so the write's own temporary
        // file must be gone too.
        Assert.Equal(4, Directory.GetFiles(folder.Path).Length);
    }
}
