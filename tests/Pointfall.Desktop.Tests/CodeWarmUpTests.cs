namespace Pointfall.Desktop.Tests;

public class CodeWarmUpTests
{
    [Fact]
    public void Warm_up_compiles_the_game_code_and_never_throws()
    {
        // It runs on a background thread at start, where anything thrown would end the program.
        int compiled = CodeWarmUp.Run();

        Assert.True(compiled > 2000, $"only {compiled} methods compiled");
        Assert.True(CodeWarmUp.RunPhysicsScene(), "the physics scene ran through");
    }
}
