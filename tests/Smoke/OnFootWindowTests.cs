/*
 * Starts the game in a visible window, sends it keys through xdotool and follows its progress in
 * the log it prints. The test waits for the window, then for the open world, taps f to board the
 * car and holds w until the mission countdown is logged. Each wait polls a limited number of
 * times, so a stuck game fails the test instead of hanging it. The log is filled by a reader
 * callback while the test searches it, so both take the same lock.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Smoke;

/// <summary>
/// Key presses go to the focused window: the tests that press keys run one at a time, in this
/// collection. Every other window test's window is hidden and never takes the focus, so those run beside them.
/// </summary>
[CollectionDefinition("Key presses")]
public sealed class KeyPressCollection { }

/// <summary>The game played with real key presses: on foot beside the car, "Action" boards it, the throttle drives it off.</summary>
[Collection("Key presses")]
public sealed class OnFootWindowTests() : WindowTest("onfoot")
{
    private static bool HasXdotool => Run("xdotool", "version").Exit == 0;

    /// <summary>
    /// Gives exit code -1 when the program can't be started or hasn't exited in time, so a missing
    /// xdotool turns into a skipped test rather than an exception.
    /// </summary>
    private static (int Exit, string Output) Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            // Read before waiting: a child whose output pipe is full would block and never exit.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10000);
            return (p.HasExited ? p.ExitCode : -1, output);
        }
        catch (System.ComponentModel.Win32Exception) { return (-1, ""); }
    }

    [SkippableFact]
    public async Task ActionBoardsTheCarAndTheThrottleDrivesItToTheRunMarker()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        Skip.IfNot(HasXdotool, "xdotool is not installed; the key-press run needs it.");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Unlike AppRunner's screenshot runs this passes no --hidden, as the window must take the
        // focus. The high frame count leaves time for the waits below; the finally block ends the
        // app.
        foreach (var a in new[] { AppRunner.AppDll, "--scene", "2", "--prefs", Path.Combine(Dir, "prefs"), "--frames", "100000" }) psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        var output = new StringBuilder();
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        // The error text is dropped but still has to be read, or a full pipe could stall the game.
        app.ErrorDataReceived += (_, e) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            string? window = null;
            // Up to 60 tries half a second apart, 30 s in all; the first window id printed is
            // used.
            for (int i = 0; i < 60 && string.IsNullOrEmpty(window); i++)
            {
                await Task.Delay(500);
                window = Run("xdotool", "search --pid " + app.Id).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            Assert.False(string.IsNullOrEmpty(window), "no game window");
            Run("xdotool", "windowactivate --sync " + window);
            bool Logged(string text) { lock (output) return output.ToString().Contains(text); }
            // Running out of tries isn't checked here; the boarding assertion below then fails and
            // prints the log.
            for (int i = 0; i < 60 && !Logged("enter_open_world"); i++) await Task.Delay(500);
            await Task.Delay(1000);

            // The keys name no window and go to whichever has the focus, so it is taken again
            // before each press.
            Run("xdotool", "windowactivate --sync " + window);
            Run("xdotool", "keydown f");
            await Task.Delay(200);
            Run("xdotool", "keyup f");
            for (int i = 0; i < 60 && !Logged("[Drive] The player got into"); i++) await Task.Delay(250);
            Assert.True(Logged("[Drive] The player got into"), "the character never got in:\n" + output);

            Run("xdotool", "windowactivate --sync " + window);
            Run("xdotool", "keydown w");
            for (int i = 0; i < 60 && !Logged("Mission has been countdowned."); i++) await Task.Delay(250);
            Run("xdotool", "keyup w");
            Assert.True(Logged("Mission has been countdowned."), "the car never reached the run's marker:\n" + output);
            Assert.DoesNotContain("ERROR", output.ToString());
        }
        finally
        {
            // If something throws while w is down, the key would stay pressed on the display after
            // the game is gone.
            Run("xdotool", "keyup w");
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }
}
