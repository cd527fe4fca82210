/*
 * Checks how InputState turns raw device changes into what the game sees frame by frame. Input is
 * queued through the TestEngine's Input, or scripted through a ScriptedSource, and a Step then
 * makes one frame of it visible on InputState. Several changes queued before one Step must spread
 * over later frames, so the tests step repeatedly and compare the sequence of frames, mostly as
 * text. Pointer changes share one ordered backlog with a limit, keys wait only for their own
 * earlier changes, and dropped files last a single frame.
 */
using System.Numerics;
using Tolvane.Engine.Inputs;

namespace Tolvane.Engine.Tests.Devices;

public class InputStateTests
{
    /// <summary>
    /// The two points differ in both coordinates, so the frame text shows which one a position came
    /// from.
    /// </summary>
    private static readonly Vector2 A = new(100f, 200f), B = new(300f, 400f);

    /// <summary>One frame of the pointer as the game sees it: edges, held, touch phase and where.</summary>
    private static string Frame(TestEngine t)
    {
        // The step comes first, so a call both advances the engine and describes the frame it
        // made; calling it twice describes two frames.
        t.Step();
        InputState s = t.Engine.Input;
        string edges = (s.PointerPressedThisFrame ? "pressed " : "") + (s.PointerReleasedThisFrame ? "released " : "") + (s.IsPointerHeld ? "held " : "");
        // The touch is read only when there is one. Its position is printed apart from the
        // pointer's because they can differ: after a slide the touch ends at 100,200 while the
        // pointer is at 300,400.
        string touch = s.TouchCount == 0 ? "no touch" : $"{s.GetTouch(0).Phase} {s.GetTouch(0).Position.X:0},{s.GetTouch(0).Position.Y:0}";
        return $"{edges}{touch} at {s.PointerPosition.X:0},{s.PointerPosition.Y:0}";
    }

    /// <summary>
    /// The name selects the script in the switch of the test below and must match its label
    /// exactly. The number of strings decides how many frames are run.
    /// </summary>
    public static TheoryData<string, string[]> QuickPointerCases => new()
    {
        // A click pressed and released between two frames: pressed on one frame, released on the next.
        { "tap", ["pressed held Began 100,200 at 100,200", "released Ended 100,200 at 100,200", "no touch at 100,200"] },
        // Press at A, slide to B and let go, all between two frames: the release is where the pointer left.
        { "tap and slide", ["pressed held Began 100,200 at 100,200", "released Ended 100,200 at 300,400", "no touch at 300,400"] },
        // A double click inside one frame, the second press still held.
        { "tap then hold", ["pressed held Began 100,200 at 100,200", "released Ended 100,200 at 100,200", "pressed held Began 100,200 at 100,200", "held Stationary 100,200 at 100,200"] },
        // Let go and pressed again between two frames while held: the touch ends and begins again instead of going on.
        { "held, lift and press again", ["released Ended 100,200 at 100,200", "pressed held Began 300,400 at 300,400", "held Stationary 300,400 at 300,400"] },
    };

    [Theory]
    [MemberData(nameof(QuickPointerCases))]
    public void Pointer_changes_between_two_frames_each_get_a_frame_in_order(string name, string[] expected)
    {
        using var t = new TestEngine();
        switch (name)
        {
            case "tap":
                t.Input.Tap(A);
                break;
            case "tap and slide":
                t.Input.PointerDownAt(A);
                t.Input.MoveTo(B);
                t.Input.PointerUp();
                break;
            case "tap then hold":
                t.Input.Tap(A);
                t.Input.PointerDownAt(A);
                break;
            case "held, lift and press again":
                t.Input.PointerDownAt(A);
                // This step uses up the first press, so the expected frames start with the release
                // that follows it.
                t.Step();
                t.Input.PointerUp();
                t.Input.PointerDownAt(B);
                break;
        }
        // Select is lazy and its lambda steps the engine, so ToArray runs it once, in order, and
        // stores the text for the comparison.
        string[] frames = expected.Select(_ => Frame(t)).ToArray();
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void Quick_key_taps_each_show_as_a_press_and_keys_do_not_wait_for_each_other()
    {
        using var t = new TestEngine();
        InputState s = t.Engine.Input;
        var seen = new List<string>();
        void StepAndNote()
        {
            t.Step();
            // Pressed is tested before held, so a key that is both on its first frame is noted as
            // pressed.
            seen.Add(string.Join(" ", new[] { Key.Escape, Key.Space }.Select(k => $"{k}:{(s.KeyPressedThisFrame(k) ? "pressed" : s.IsKeyHeld(k) ? "held" : "up")}"))
                + (s.BackPressed ? " back" : "") + (s.PointerPressedThisFrame ? " pointer" : ""));
        }

        t.Input.TapKey(Key.Escape);
        t.Input.TapKey(Key.Escape);
        t.Input.TapKey(Key.Space);
        t.Input.Tap(A);
        // The second Escape press needs a frame with the key up before it, so it shows on frame 3.
        // Space and the pointer have nothing of their own to wait for and show on frame 1. The
        // fifth frame proves that nothing is left over.
        for (int i = 0; i < 5; i++) StepAndNote();

        Assert.Equal(
        [
            "Escape:pressed Space:pressed back pointer",
            "Escape:up Space:up",
            "Escape:pressed Space:up back",
            "Escape:up Space:up",
            "Escape:up Space:up",
        ], seen);
    }

    /// <summary>Hands out scripted reads: the state, and the events that came with it.</summary>
    private sealed class ScriptedSource : IInputSource
    {
        public readonly Queue<(bool Down, Vector2 At, InputEvent[] Events)> Reads = new();

        public void Read(ref RawInput input, List<InputEvent> events)
        {
            // Once the script runs out, the source reports the pointer up at the origin with no
            // events, so extra frames stay well defined.
            if (!Reads.TryDequeue(out var r)) r = (false, Vector2.Zero, []);
            input.PointerDown = r.Down;
            input.PointerPosition = r.At;
            events.AddRange(r.Events);
        }
    }

    [Fact]
    public void The_state_a_source_reports_wins_over_events_it_missed_or_repeated()
    {
        using var t = new TestEngine();
        var source = new ScriptedSource();
        t.Engine.Input.Source = source;
        source.Reads.Enqueue((true, A, []));                                              // a source that knows states only
        source.Reads.Enqueue((true, A, [InputEvent.PointerDown(A)]));                     // a press it has already shown
        source.Reads.Enqueue((false, B, [InputEvent.PointerUp(B), InputEvent.PointerUp(B)])); // a doubled release
        source.Reads.Enqueue((false, B, [InputEvent.PointerDown(A)]));                    // a press whose release it lost
        source.Reads.Enqueue((false, B, []));

        // Six frames are taken from five reads. The fourth read says up but carries a press, so
        // that press gets its own frame and its release follows on the fifth. The sixth finds the
        // script empty, hence 0,0.
        string[] frames = Enumerable.Range(0, 6).Select(_ => Frame(t)).ToArray();

        Assert.Equal(
        [
            "pressed held Began 100,200 at 100,200",
            "held Stationary 100,200 at 100,200",
            "released Ended 100,200 at 300,400",
            "pressed held Began 100,200 at 100,200",
            "released Ended 100,200 at 300,400",
            "no touch at 0,0",
        ], frames);
    }

    [Fact]
    public void A_burst_of_taps_during_a_stall_leaves_a_short_backlog_that_ends_in_the_real_state()
    {
        using var t = new TestEngine();
        InputState s = t.Engine.Input;
        // With the final press this makes 101 pointer changes, which would take 101 frames at one
        // change per frame.
        for (int i = 0; i < 50; i++) t.Input.Tap(A);
        t.Input.PointerDownAt(B); // and the finger stays down

        int presses = 0, releases = 0, frames = 0;
        bool alternates = true, wasHeld = false;
        do
        {
            t.Step();
            frames++;
            // A press is valid only if the frame before ended with the pointer up, and a release
            // only if it ended down. A frame with both edges therefore also clears the flag.
            if (s.PointerPressedThisFrame) { presses++; alternates &= !wasHeld; }
            if (s.PointerReleasedThisFrame) { releases++; alternates &= wasHeld; }
            wasHeld = s.IsPointerHeld;
        } while (frames < 100 && !(s.IsPointerHeld && !s.PointerPressedThisFrame));

        Assert.True(alternates);
        // At least two presses means that some tap survived besides the final press at B. That
        // last press has no release, which is why releases are one fewer.
        Assert.InRange(presses, 2, InputState.MaxPendingPointerEvents);
        Assert.Equal(presses - 1, releases);
        Assert.True(frames <= InputState.MaxPendingPointerEvents + 2, $"{frames} frames of backlog");
        Assert.Equal(B, s.PointerPosition);
    }

    [Fact]
    public void Files_dropped_between_two_frames_are_seen_on_the_next_frame_only_in_the_order_dropped()
    {
        using var t = new TestEngine();
        InputState s = t.Engine.Input;
        t.Input.DropFiles("/tmp/a.tvpack", "/tmp/b.tvreplay");
        t.Input.DropFiles("/tmp/c.tvpack");
        // Dropping alone shows nothing; the list fills at the next step, joins both drops in
        // order, and is empty again one step later.
        Assert.Empty(s.DroppedFiles);
        t.Step();
        Assert.Equal(["/tmp/a.tvpack", "/tmp/b.tvreplay", "/tmp/c.tvpack"], s.DroppedFiles);
        t.Step();
        Assert.Empty(s.DroppedFiles);
    }
}
