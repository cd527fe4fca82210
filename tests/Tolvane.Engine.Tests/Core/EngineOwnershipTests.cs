/*
 * Checks that what is made on one engine attaches to that engine and not to GameEngine.Current.
 * Each entry in Cases makes one thing on the engine it is given and returns a predicate that tells
 * whether the thing landed in a given engine. The theory runs an entry while another engine is
 * current, then wants true for the first engine and false for the other. The order of creation
 * matters, because the engine made last becomes the current one. A separate test covers a tween
 * that is replayed after the current engine has changed.
 */
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.Core;

/// <summary>A component with a field a template fills from the resources.</summary>
public sealed class OwnedNote : Component
{
    public TextAsset? Text;
}

/// <summary>
/// Two engines on one thread, the second made last: whatever is made on the first goes to the first's systems,
/// never to the one that happens to be the thread's current engine.
/// </summary>
public sealed class EngineOwnershipTests
{
    /// <summary>
    /// The width ignores the text, so a test can tell by the number alone that this measurer was
    /// asked.
    /// </summary>
    private sealed class FixedMeasurer(float width) : ITextMeasurer
    {
        public Vector2 Measure(string text, Font? font, float size) => new(width, size);
    }

    // Each case makes something on `mine` and says whether it landed in a given engine.
    private static readonly Dictionary<string, Func<TestEngine, Func<GameEngine, bool>>> Cases = new()
    {
        ["a camera registers with its engine's renderer"] = mine =>
        {
            Camera camera = new GameObject("Camera", mine.Engine).AddComponent<Camera>();
            return e => e.Renderer.Cameras.Contains(camera) && e.Renderer.MainCamera == camera;
        },
        ["a rigidbody joins its engine's physics"] = mine =>
        {
            new GameObject("Body", mine.Engine).AddComponent<Rigidbody>();
            // The body is counted after a step of its own engine; the other engine is not stepped.
            mine.Step();
            return e => e.Physics.BodyCount == 1;
        },
        ["an audio source registers with its engine's audio"] = mine =>
        {
            new GameObject("Sound", mine.Engine).AddComponent<AudioSource>();
            return e => e.Audio.SourceCount == 1;
        },
        ["a label measures with its engine's measurer"] = mine =>
        {
            mine.Engine.Ui.TextMeasurer = new FixedMeasurer(123f);
            Label label = new GameObject("Text", mine.Engine).AddComponent<Label>();
            label.Text = "hello";
            float width = label.GetPreferredSize().X;
            // The width was measured once, before any engine is asked about. If it is 123, the
            // comparison is true for the owner and false for the other engine; with any other
            // width both answers flip and the theory fails.
            return e => ReferenceEquals(e, mine.Engine) == (width == 123f);
        },
        ["a child made under an object goes to that object's engine"] = mine =>
        {
            var parent = new GameObject("Parent", mine.Engine);
            // No engine is passed here, only a parent, so the child has to take the engine from
            // it.
            var child = new GameObject("Child", parent.Transform);
            return e => ReferenceEquals(child.Engine, e) && e.World.FindByName("Child", true) == child;
        },
        ["a template made under an object loads its resources from that object's engine"] = mine =>
        {
            // The file is written through this engine alone, so the text "mine" shows whose
            // resources were searched.
            mine.WriteContent("words.txt", "mine");
            var parent = new GameObject("Parent", mine.Engine);
            Template template = Template.Parse("""{ "name": "N", "components": [ { "type": "OwnedNote", "Text": "words" } ] }""", "N");
            GameObject made = template.Instantiate(parent.Transform);
            string? text = made.GetComponent<OwnedNote>()!.Text?.Text;
            return e => ReferenceEquals(made.Engine, e) && (text == "mine") == ReferenceEquals(e, mine.Engine);
        },
        ["a widget's tween runs on the widget's engine"] = mine =>
        {
            Image image = new GameObject("Image", mine.Engine).AddComponent<Image>();
            image.TweenAlpha(0f, 1f);
            return e => e.Tweens.ActiveCount == 1;
        },
        ["a routine owned by an object resumes in its engine's frames"] = mine =>
        {
            var owner = new GameObject("Owner", mine.Engine);
            bool resumed = false;
            GameTask.Run(owner, async token =>
            {
                await Task.Yield(); // resumes through the frame scheduler the routine was started in
                resumed = true;
            }).Forget();
            // Only this engine is stepped. A continuation queued on the other one would still be
            // waiting, and resumed would stay false.
            mine.Step(3);
            return e => ReferenceEquals(e, mine.Engine) == resumed;
        },
        ["a scene builder is handed the engine that loads the scene"] = mine =>
        {
            GameEngine? handed = null;
            mine.Engine.Scenes.Register("S", engine => handed = engine);
            // LoadNow runs the builder before it returns, so the engine handed over is known
            // without a step.
            mine.Engine.Scenes.LoadNow("S");
            return e => ReferenceEquals(handed, e);
        },
        ["a singleton asked of an engine lives on it"] = mine =>
        {
            object one = Singleton<OwnedPlain>.Of(mine.Engine);
            return e => e.Services.Find<OwnedPlain>() == one;
        },
    };

    public sealed class OwnedPlain { }

    /// <summary>
    /// The theory gets names rather than delegates, so each case shows up under its own name and is
    /// looked up again when it runs. A new entry in Cases is picked up without further work.
    /// </summary>
    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void What_is_made_on_an_engine_stays_with_it_while_another_is_current(string name)
    {
        using var mine = new TestEngine();
        using var other = new TestEngine(); // made last: the thread's current engine
        Assert.Same(other.Engine, GameEngine.Current);

        // The case must run after both engines exist, since a wrong choice of engine shows only
        // while the other is current.
        Func<GameEngine, bool> landedIn = Cases[name](mine);

        Assert.True(landedIn(mine.Engine), "not on its own engine");
        Assert.False(landedIn(other.Engine), "on the thread's current engine");
    }

    [Fact]
    public void A_replayed_tween_runs_again_on_the_engine_it_first_ran_on()
    {
        using var mine = new TestEngine();
        float value = 0f;
        // No engine is named, so the tween goes to the current one, which is the only engine so
        // far.
        Tween tween = Tween.To(() => value, v => value = v, 1f, 0.1f);
        // Enough steps to finish the 0.1 s tween, as the value of 1 confirms; a replay needs a
        // tween that has ended.
        mine.Step(20);
        Assert.Equal(1f, value);

        using var other = new TestEngine();
        value = 0f;
        Assert.True(tween.Replay());

        // Replay has to remember the first engine: asking for the current one would give these two
        // counts the other way round.
        Assert.Equal(1, mine.Engine.Tweens.ActiveCount);
        Assert.Equal(0, other.Engine.Tweens.ActiveCount);
    }
}
