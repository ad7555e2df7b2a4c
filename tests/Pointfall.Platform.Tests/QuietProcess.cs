namespace Pointfall.Platform.Tests;

/// <summary>
/// Tests that count this thread's allocations run with no other test beside them: garbage from tests
/// running in parallel brings full collections, after which shared pools give their arrays up and the
/// next rent allocates, on whichever thread asks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietProcess
{
    public const string Name = "Quiet process";
}
