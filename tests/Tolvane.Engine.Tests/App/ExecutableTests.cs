/*
 * Tests the game's executable at three depths. The option tests call only the parser; the exit
 * code test calls Program.Main inside the test process; the test without a display starts a
 * separate process, since it needs an environment of its own. The window test builds the engine
 * itself, draws the demo scene, saves a screenshot and judges it by its pixels, which shows a
 * blank or mirrored picture without comparing it to a stored image.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Tests;
using Rl = Raylib_cs;

namespace Tolvane.Engine.Tests.App;

public class ExecutableTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level zero")]
    [InlineData("--level 0")]
    [InlineData("--window 100")]
    [InlineData("--frames")]
    [InlineData("--consent maybe")]
    [InlineData("--fps -1")]
    [InlineData("--fps fast")]
    [InlineData("--msaa yes")]
    [InlineData("--shadow-map 100")]
    [InlineData("--shadow-taps 9")]
    [InlineData("--shadow-fit")]
    [InlineData("--sky pretty")]
    [InlineData("--content-dir")]
    [InlineData("--content-dir /no/such/folder/at/all")]
    public void Mistyped_options_are_refused_with_a_reason(string line)
    {
        Assert.Null(Tolvane.CommandLine.Parse(line.Split(' '), out string? error));
        // Only the presence of a reason is checked here; the wording is held by the command line's
        // own tests.
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Options_are_read()
    {
        var c = Tolvane.CommandLine.Parse(["--data-dir", "/tmp/x", "--level", "7", "--window", "600x1000", "--headless", "--frames", "10", "--seed", "-3", "--autoplay", "--consent", "decline"], out _)!;
        Assert.Equal(("/tmp/x", 7, 600, 1000, true, 10L, -3, true), (c.DataDir, c.Level, c.WindowWidth, c.WindowHeight, c.Headless, c.Frames, c.Seed, c.Autoplay));
        Assert.Equal(Tolvane.Game.Foundation.UnattendedConsent.Decline, c.Consent);
    }

    [Fact]
    public void The_editor_and_an_authors_folder_are_read()
    {
        var c = Tolvane.CommandLine.Parse(["--editor", "--content-dir", Path.GetTempPath()], out _)!;
        Assert.True(c.Editor);
        Assert.Equal(Path.GetTempPath(), c.ContentDir);
    }

    [Fact]
    public void Graphics_options_are_read_and_left_open_when_not_given()
    {
        var c = Tolvane.CommandLine.Parse(["--fps", "0", "--timings", "--msaa", "off", "--shadow-map", "512", "--shadow-taps", "1", "--shadow-fit", "on", "--sky", "banded"], out _)!;
        Assert.Equal((0, true, false, 512, 1, true, false), (c.FrameCap, c.Timings, c.Msaa, c.ShadowMapSize, c.ShadowTaps, c.ShadowFit, c.DitheredSky));
        var none = Tolvane.CommandLine.Parse([], out _)!;
        // Null means "not given" and differs from false, which is what "off" or "banded" sets
        // above. Timings is a plain flag, so it is false and not null.
        Assert.Equal((null, false, null, null, null, null, null), (none.FrameCap, none.Timings, none.Msaa, none.ShadowMapSize, none.ShadowTaps, none.ShadowFit, none.DitheredSky));
        var more = Tolvane.CommandLine.Parse(["--programs", "single", "--lighting", "per-pixel", "--beside", "world"], out _)!;
        Assert.Equal((false, false, true), (more.SpecialisedShaders, more.VertexLighting, more.WorldBeside));
        Assert.Equal((null, null, null), (none.SpecialisedShaders, none.VertexLighting, none.WorldBeside));
        Assert.Null(Tolvane.CommandLine.Parse(["--beside", "sideways"], out string? error));
        Assert.Contains("--beside", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_option_exits_with_code_2_and_headless_runs_exit_0()
    {
        Assert.Equal(2, Tolvane.Program.Main(["--nope"]));
        // A fresh folder, so the log found below can only come from this run.
        string dir = Directory.CreateTempSubdirectory("tolvane-exe-").FullName;
        Assert.Equal(0, Tolvane.Program.Main(["--headless", "--frames", "30", "--scene", "Test", "--data-dir", dir]));
        Assert.True(File.Exists(Path.Combine(dir, "tolvane.log")));
    }

    [SkippableFact]
    public void The_demo_scene_draws_in_a_window_with_plus_x_on_the_right()
    {
        // The order matters: skip or fail before queuing for the display, then take the lock
        // before a window opens. The lock is released at the end of the method, after the window
        // has closed.
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string shot = Path.Combine(Path.GetTempPath(), "tolvane-tests", "demo-scene.png");
        // A picture left by an earlier run would otherwise pass for this one.
        if (File.Exists(shot)) File.Delete(shot);
        // The engine is disposed before the platform it runs on, as nested usings unwind from the
        // inside.
        using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 540, Height = 960, Audio = false }))
        using (var engine = GameEngine.Create(new EngineOptions { ContentRoot = ContentLocator.Find(), Platform = platform }))
        {
            engine.Scenes.Register(Tolvane.TestScene.Name, Tolvane.TestScene.Build);
            engine.Scenes.LoadNow(Tolvane.TestScene.Name);
            // Half a second of simulated time, so the picture is taken from a scene in motion and
            // not from its first frame.
            for (int i = 0; i < 30; i++) engine.Step(1f / 60f);
            // The request comes before one more step, which gives it a frame to capture.
            platform.RequestScreenshot(shot);
            engine.Step(1f / 60f);
        }
        Rl.Image img = Rl.Raylib.LoadImage(shot);
        try
        {
            var colours = new HashSet<int>();
            long redX = 0, red = 0;
            // Every second pixel both ways is enough: a 540 by 960 picture still gives 129,600
            // samples.
            for (int y = 0; y < img.Height; y += 2)
            {
                for (int x = 0; x < img.Width; x += 2)
                {
                    Rl.Color c = Rl.Raylib.GetImageColor(img, x, y);
                    // Packs the three channels into one number, so equal colours count once: (1,
                    // 2, 3) becomes 66051. Alpha is left out.
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                    // The limits are wide enough for the marker to be lit or shaded and still
                    // count as red.
                    if (c.R > 150 && c.G < 80 && c.B < 80) { red++; redX += x; }
                }
            }
            Assert.True(colours.Count > 200, $"the frame looks blank ({colours.Count} colours)");
            Assert.True(red > 20, $"the +X marker is missing ({red} red samples)");
            // x runs in full picture coordinates even though pixels are skipped, so the mean
            // compares directly with half the width: above 270 in a 540 wide picture. A mirrored
            // picture would put it below. The check before this one rules out division by zero.
            Assert.True(redX / (double)red > img.Width / 2.0, "the +X marker should be right of centre");
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free, and a
            // failed assertion must not leak them.
            Rl.Raylib.UnloadImage(img);
        }
    }
}

public class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_non_zero()
    {
        // The built assembly is handed to dotnet, so the real entry point runs in its own process.
        string exe = typeof(Tolvane.Program).Assembly.Location;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Directory.CreateTempSubdirectory("tolvane-nodisplay-").FullName);
        // Removed for the child process only; the other tests keep their display. Both names must
        // go, or the game could still open a window through the one left.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        // The exit code can be read only once the process has ended, hence the wait before it.
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("No display: use --headless, or run under xvfb-run.", err);
    }
}
