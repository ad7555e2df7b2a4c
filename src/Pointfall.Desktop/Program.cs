namespace Pointfall.Desktop;

/// <summary>The executable's entry point; everything else lives in <see cref="DesktopProgram"/>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        CodeWarmUp.Start();
        return DesktopProgram.Run(args, Console.Out, Console.Error);
    }
}
