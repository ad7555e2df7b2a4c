namespace Pointfall.Desktop.Tests;

/// <summary>
/// Tests that count this thread's allocations or the process's collections run with no other test
/// beside them: another test's garbage can bring a full collection at any moment.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietProcess
{
    public const string Name = "Quiet process";
}
