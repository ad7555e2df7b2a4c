using System.Diagnostics;
using System.Runtime.InteropServices;
using Pointfall.Desktop.Windowing;

namespace Pointfall.Desktop.Tests;

/// <summary>
/// Finds a display for the window tests, once per test run: the one the environment names; else
/// SDL's offscreen driver, when it can make an OpenGL 3.3 context here (EGL on Mesa); else a private
/// Xvfb, when one is installed, stopped when the run ends. Only when none of these works are window
/// tests skipped, with the reasons of all three.
/// </summary>
internal static partial class TestDisplay
{
    private static readonly Lazy<string?> Problem = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? _xvfb;

    /// <summary>True when window tests can open windows; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool Available(out string reason)
    {
        reason = Problem.Value ?? "";
        return Problem.Value is null;
    }

    private static string? Find()
    {
        if (SdlWindow.DisplayAvailable(out _))
        {
            return null;
        }
        if (OffscreenWorks(out string offscreen))
        {
            Environment.SetEnvironmentVariable(SdlWindow.VideoDriverVariable, "offscreen");
            return null;
        }
        if (StartXvfb(out string xvfb))
        {
            return null;
        }
        return $"no display: DISPLAY is not set; SDL's offscreen driver: {offscreen}; Xvfb: {xvfb}";
    }

    /// <summary>
    /// Runs the desktop program for two frames with the offscreen driver in a child process, so that a
    /// driver that cannot make a context leaves this process's SDL state untouched.
    /// </summary>
    private static bool OffscreenWorks(out string problem)
    {
        string dataDir = Directory.CreateTempSubdirectory("pointfall-display-probe-").FullName;
        try
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[]
            {
                typeof(DesktopHost).Assembly.Location, "--frames", "2", "--no-audio", "--width", "64",
                "--height", "64", "--data-dir", dataDir,
            })
            {
                start.ArgumentList.Add(arg);
            }
            start.Environment[SdlWindow.VideoDriverVariable] = "offscreen";
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            using Process probe = Process.Start(start)!;
            Task<string> err = probe.StandardError.ReadToEndAsync();
            Task<string> output = probe.StandardOutput.ReadToEndAsync();
            if (!probe.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                probe.Kill(entireProcessTree: true);
                problem = "the probe did not finish within 90 s";
                return false;
            }
            probe.WaitForExit();
            problem = probe.ExitCode == 0 ? "" : $"exit code {probe.ExitCode}: {LastLine(err.Result + output.Result)}";
            return probe.ExitCode == 0;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static bool StartXvfb(out string problem)
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            problem = "not installed";
            return false;
        }
        problem = "no free display number";
        for (int display = 90 + (Environment.ProcessId % 400), tries = 0; tries < 8; display++, tries++)
        {
            if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}"))
            {
                continue;
            }
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true };
            foreach (string arg in new[] { $":{display}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
            {
                start.ArgumentList.Add(arg);
            }
            Process server = Process.Start(start)!;
            _ = server.StandardError.ReadToEndAsync();
            var waited = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{display}") && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(50);
            }
            if (server.HasExited || !File.Exists($"/tmp/.X11-unix/X{display}"))
            {
                problem = $"did not start on :{display}";
                if (!server.HasExited)
                {
                    server.Kill();
                }
                server.Dispose();
                continue;
            }
            _xvfb = server;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => StopXvfb();
            // SDL and Xlib read DISPLAY from the C environment, which the managed one does not reach.
            Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
            _ = SetEnv("DISPLAY", $":{display}", 1);
            problem = "";
            return true;
        }
        return false;
    }

    private static void StopXvfb()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(2000);
        }
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    private static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "no output";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
