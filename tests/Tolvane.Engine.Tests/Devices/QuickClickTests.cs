using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.UI;
using Tolvane.Tests;
using Xunit.Abstractions;

namespace Tolvane.Engine.Tests.Devices;

public class ElfSymbolsTests
{
    private static readonly string RaylibLinux = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    private static readonly HashSet<string> Wanted = ["glfwSetMouseButtonCallback", "GetWindowHandle", "PollInputEvents", "no_such_symbol"];

    [SkippableFact]
    public void Finds_the_unexported_glfw_function_in_raylibs_library_and_survives_broken_files()
    {
        Skip.IfNot(File.Exists(RaylibLinux), "raylib's Linux library is not in the test output");
        byte[] file = File.ReadAllBytes(RaylibLinux); // read as bytes only: the library is not loaded

        Dictionary<string, ulong> found = ElfSymbols.Find(file, Wanted);
        Assert.Equal(["GetWindowHandle", "PollInputEvents", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(3, found.Values.Distinct().Count());
        Assert.All(found.Values, v => Assert.InRange(v, 1UL, (ulong)file.Length));

        // Cut short anywhere, or not ELF at all, it finds nothing or part, and never throws.
        foreach (int length in new[] { 0, 3, 4, 63, 64, 4096, file.Length / 2, file.Length - 1 })
            ElfSymbols.Find(file.AsSpan(0, length), Wanted);
        Assert.Empty(ElfSymbols.Find("not an elf file at all, just some text that is long enough to read a header from"u8, Wanted));
        byte[] bent = (byte[])file.Clone();
        bent[0x28] ^= 0x40; // section table moved past the end of the file
        Assert.Empty(ElfSymbols.Find(bent, Wanted));
    }
}

/// <summary>
/// Real clicks under a display: xdotool presses and releases the mouse button within microseconds while no frame
/// runs, so both reach the window in the same event poll, the case raylib alone loses.
/// </summary>
public class QuickClickWindowTests(ITestOutputHelper output)
{
    private const string Title = "Tolvane quick click test";

    /// <summary>Notes, per frame, the pointer and back-key edges the game sees.</summary>
    private sealed class EdgeLog : Component
    {
        public readonly List<string> Lines = new();
        public int Frame;

        protected internal override void Update()
        {
            Frame++;
            InputState s = GameEngine.Current.Input;
            if (s.PointerPressedThisFrame) Lines.Add($"{Frame} pressed {s.PointerPosition.X:0},{s.PointerPosition.Y:0}");
            if (s.PointerReleasedThisFrame) Lines.Add($"{Frame} released");
            if (s.BackPressed) Lines.Add($"{Frame} back");
        }
    }


    [SkippableFact]
    public void A_real_quick_click_clicks_a_button_and_a_quick_escape_is_the_back_key()
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        Skip.If(Xdotool.Run("version") == null, "xdotool is not installed");

        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 400, Height = 600, Title = Title, Audio = false, Graphics = new GraphicsSettings { Antialiasing = false } });
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Platform = platform });
        // One button over the lower half of the window (y up): it covers window pixel (100, 450) but not (100, 150).
        Canvas canvas = Canvas.Create();
        RectTransform rt = RectTransform.Create("Button", canvas.RectTransform);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        rt.GameObject.AddComponent<Image>();
        var clicks = 0;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        EdgeLog log = new GameObject("Log").AddComponent<EdgeLog>();
        for (int i = 0; i < 5; i++) engine.Step(1f / 60f);

        string? window = Xdotool.Run("search", "--sync", "--name", "^" + Title + "$");
        Skip.If(string.IsNullOrEmpty(window), "xdotool did not find the window");
        window = window.Split('\n')[0];
        // No frame runs while xdotool works: the move, press and release all wait for the next poll together.
        Assert.NotNull(Xdotool.Run("mousemove", "--window", window, "100", "450", "click", "1"));
        for (int i = 0; i < 5; i++) engine.Step(1f / 60f);
        Assert.NotNull(Xdotool.Run("mousemove", "--window", window, "100", "150", "click", "1")); // above the button
        for (int i = 0; i < 5; i++) engine.Step(1f / 60f);
        Assert.NotNull(Xdotool.Run("key", "Escape"));
        for (int i = 0; i < 5; i++) engine.Step(1f / 60f);
        output.WriteLine(string.Join("\n", log.Lines));

        // Each click: pressed on one frame where the pointer was, released on the very next frame.
        (int Frame, string What)[] seen = log.Lines.Select(l => (int.Parse(l[..l.IndexOf(' ')], CultureInfo.InvariantCulture), l[(l.IndexOf(' ') + 1)..])).ToArray();
        Assert.Equal(["pressed 100,150", "released", "pressed 100,450", "released", "back"], seen.Select(e => e.What));
        Assert.Equal((seen[0].Frame + 1, seen[2].Frame + 1), (seen[1].Frame, seen[3].Frame));
        Assert.Equal(1, clicks);
    }
}
