namespace Pointfall.Desktop;

/// <summary>The executable's entry point; everything else lives in <see cref="DesktopProgram"/>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        CodeWarmUp.Start();
        // The entry point hands the terminal's writers to the program; nothing else touches them.
#pragma warning disable RS0030
        return DesktopProgram.Run(args, Console.Out, Console.Error);
#pragma warning restore RS0030
    }
}
