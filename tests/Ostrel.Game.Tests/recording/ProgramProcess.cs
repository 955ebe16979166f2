using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ostrel.Game.Tests.InputRecording;

/// <summary>
/// Runs the built program in a process of its own, as a person at a terminal would, so that
/// what is compared between runs is never shared inside one process (the runtime's hash seed,
/// statics, caches, the compiled code's tiers).
/// </summary>
internal static class ProgramProcess
{
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromMinutes(3);

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string Summary
        {
            get
            {
                var lines = Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.True(lines.Length > 0 && lines[^1].StartsWith("Ostrel headless:", StringComparison.Ordinal), "no summary line in: " + Output + Error);
                return lines[^1];
            }
        }

        /// <summary>A field of the summary line, such as "state".</summary>
        public string Field(string name) => Regex.Match(Summary, $@"\b{name}=(\S+)").Groups[1].Value;
    }

    public static Result Run(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ostrel.Desktop.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TIMEOUT))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within " + TIMEOUT + ": " + string.Join(' ', args));
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    public static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Stages", "Scripts", name);
}
