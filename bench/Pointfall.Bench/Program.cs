// Runs the probe when the first argument names it, otherwise BenchmarkDotNet.
if (args.Length > 0 && args[0] == Pointfall.Bench.Core.FrameAllocationProbe.Command)
{
    // The probe's result becomes the exit code.
    return Pointfall.Bench.Core.FrameAllocationProbe.Run(args[1..]);
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
