/*
 * Checks what happens before a window opens on a machine that may have no display.
 * DisplayCheck.Problem gets the system, the environment and the X probe as arguments, so its cases
 * need no real display. The last test starts the built program as a child process and reads its
 * exit code and output.
 */
using System.Diagnostics;

namespace Ostrel.Desktop.Tests.Running;

/// <summary>How the window's start meets a machine that cannot show it.</summary>
public class WindowStartTests
{
    /// <summary>
    /// An empty variable counts as unset. A Wayland display is enough by itself, even when the X
    /// display does not answer, as in the last row.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "DISPLAY is not set")]
    [InlineData("", "", true, "DISPLAY is not set")]
    [InlineData(":0", null, true, null)]
    [InlineData(":77", null, false, "cannot reach the display ':77'")]
    [InlineData(null, "wayland-0", false, null)]
    [InlineData(":77", "wayland-0", false, null)]
    public void A_display_is_found_or_its_absence_named(string? display, string? wayland, bool xAnswers, string? expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        string? problem = DisplayCheck.Problem(isLinux: true, n => env.GetValueOrDefault(n), _ => xAnswers);
        if (expected == null) Assert.Null(problem);
        else Assert.Contains(expected, problem);
    }

    [Fact]
    public void Other_systems_are_not_asked_for_an_X_display()
    {
        // The probe throws, so the test also fails if X is asked at all.
        Assert.Null(DisplayCheck.Problem(isLinux: false, _ => null, _ => throw new InvalidOperationException("asked X")));
    }

    [Fact]
    public async Task Without_a_display_the_program_says_so_in_one_line_and_exits_1()
    {
        using var dir = new TempDirectory(create: false);
        // The program in a process of its own, as at a terminal: the window library must never be reached.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The child inherits the environment of the test process, so a developer's own display has
        // to be taken out.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Ostrel.Desktop.dll"), "--frames", "5", "--data-dir", dir.Path })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs. Waiting for its exit first could hang, as a
        // child blocks once a pipe is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Ends the wait with an exception if the program hangs.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(1, process.ExitCode);
        Assert.Equal("", await output);
        var lines = (await error).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }
}
