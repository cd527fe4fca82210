using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.UI;
using Tolvane.Game.Ball;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Pilot;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests;

/// <summary>
/// The game scene on a headless engine with a fresh save in a temporary folder. After construction the
/// scene has run its first frame: the stage is built and the game waits for the start tap.
/// </summary>
public sealed class GameFixture : IDisposable
{
    /// <param name="level">What a level map would put in <see cref="GameMain.s_Level"/> (0: the stored level).</param>
    /// <param name="levels">Level texts by level number, read in place of the shipped ones.</param>
    /// <param name="ads">The ad service's settings; null plays without ads.</param>
    /// <param name="clock">The UTC clock behind stored times and ad pacing; null: the system's.</param>
    /// <param name="contentDirs">Level authors' folders searched before the content root (--content-dir).</param>
    public GameFixture(int level = 1, bool autopilot = false, int screenWidth = 640, int screenHeight = 1136,
        IReadOnlyDictionary<int, string>? levels = null, string? dataDir = null, string? contentRoot = null,
        AdSettings? ads = null, TimeProvider? clock = null, bool isDebugBuild = false,
        Action<string>? urlOpener = null, SystemLanguage? language = null, IReadOnlyList<string>? contentDirs = null)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tolvane-save-").FullName;
        Session = GameSession.Start(new GameSessionOptions
        {
            DataDir = DataDir,
            ContentRoot = contentRoot,
            ContentDirs = contentDirs ?? [],
            InjectInput = true,
            Seed = 1,
            Level = level,
            Autopilot = autopilot,
            ScreenSize = (screenWidth, screenHeight),
            // Ads only where a test asks for them: a paced interstitial would otherwise depend on the wall clock.
            Ads = ads ?? NoAds(),
            Clock = clock,
            IsDebugBuild = isDebugBuild,
            UrlOpener = urlOpener,
            Language = language,
        });
        if (levels != null) InjectLevels(Engine, levels);
        Session.LoadScene();
        Step();
    }

    // No ads, and the consent region fixed rather than read from this machine's locale, so tests do not depend on it.
    private static AdSettings NoAds()
    {
        AdSettings off = AdSettings.Off();
        off.ConsentRegion = ConsentRegion.Consent;
        return off;
    }

    public GameSession Session { get; }
    public GameEngine Engine => Session.Engine;
    public InjectedInput Input => Session.Input!;
    public string DataDir { get; }

    public GameMain Main => Engine.Services.Find<GameMain>() ?? throw new InvalidOperationException("No game scene.");
    public GameLogicSeparated Logic => Main.Logic ?? throw new InvalidOperationException("No state machine.");
    public GameContent Content => Main.gameContent!;
    public Stage Stage => Content.stage ?? throw new InvalidOperationException("No stage.");
    public PlayerControl Ball => Content.playerControl!;
    public GameState State => Logic.state;

    /// <summary>Makes level texts readable at "Lv1/N" ahead of the shipped files.</summary>
    public static void InjectLevels(GameEngine engine, IReadOnlyDictionary<int, string> levels)
    {
        engine.Resources.RegisterResolver<TextAsset>(path =>
        {
            const string prefix = "Lv1/";
            if (!path.StartsWith(prefix, StringComparison.Ordinal) || !int.TryParse(path.AsSpan(prefix.Length), out int n)) return null;
            return levels.TryGetValue(n, out string? text) ? new TextAsset(path, text) : null;
        });
    }

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    /// <summary>Steps until the condition holds or the frames run out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(1f / 60f);
        }
        return condition();
    }

    /// <summary>A tap in the middle of the screen: pressed one frame, released the next (the click frame).</summary>
    public void Tap(bool backKeyOnRelease = false)
    {
        Input.PointerDownAt(new Vector2(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.5f));
        Step();
        Input.PointerUp();
        if (backKeyOnRelease) Input.SetKey(Key.Escape, true);
        Step();
        Input.SetKey(Key.Escape, false);
    }

    /// <summary>A tap on the centre of a widget, through the injected input: pressed one frame, released the next.</summary>
    public void TapOn(Selectable widget) => Session.TapOn(widget);

    /// <summary>The dialog standing over the game (a message, the review request, the consent dialog), or null.</summary>
    public IGameDialog? OpenDialog => Main.DialogOnTop();

    /// <summary>Closes the open dialog the way a player who only wants to play does: its not-now, decline or OK button.</summary>
    public void DismissDialog()
    {
        IGameDialog dialog = OpenDialog ?? throw new Xunit.Sdk.XunitException("no dialog is open");
        TapOn(dialog.DismissButton ?? throw new Xunit.Sdk.XunitException("the dialog has no way out"));
        Assert.False(dialog.IsShowing, "the dialog stayed open");
    }

    /// <summary>Taps start and lets the ball settle on the starting shape.</summary>
    public void StartPlaying()
    {
        Tap();
        Assert.Equal(GameState.Playing, State);
        Step(20);
    }

    /// <summary>Puts the ball just above the current shape's exit hole, from where it drops into it.</summary>
    public void DropIntoExit()
    {
        Vector3 goal = Stage.GetCurrentShape().GetGoalPosition();
        Ball.PhysicsBody.Teleport(goal + new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
        Ball.PhysicsBody.Velocity = Vector3.Zero;
    }

    /// <summary>Drops the ball through the current exit and waits until it has landed on the next shape.</summary>
    public void FallToNextShape()
    {
        int next = Stage.m_CurrentIndex + 1;
        DropIntoExit();
        Assert.True(StepUntil(() => Stage.m_CurrentIndex == next && Stage.m_TransitionState == Stage.State.Idle), "the ball never landed");
        Step(10);
    }

    /// <summary>Starts play, drops the ball into the exit of a one-shape level, and waits for the next attempt.</summary>
    public void ClearLevel()
    {
        StartPlaying();
        DropIntoExit();
        Assert.True(StepUntil(() => State == GameState.Clear, 120), "no clear");
        TapNext();
        Assert.True(StepUntil(() => State == GameState.WaitingToStart, 120), "no next attempt");
    }

    public UIResult ResultScreen => Content._uiResult!;
    public UIResultFailure FailureScreen => Content._uiResultFailure!;
    public UIRewardButton ContinueButton => FailureScreen._continueButton!;

    /// <summary>
    /// Waits for the clear screen's next button (the progress and a popup run first) and taps it. A dialog
    /// standing over the screen (the review request, a save problem) is closed first, as a player must,
    /// and kept in <see cref="DialogsDismissed"/>.
    /// </summary>
    public void TapNext()
    {
        Assert.True(StepUntil(() => ResultScreen.IsWaitingForNext, 600), "the clear screen never offered next");
        if (OpenDialog is { } dialog)
        {
            DialogsDismissed.Add(dialog);
            DismissDialog();
        }
        TapOn(ResultScreen._nextButton!);
    }

    /// <summary>Dialogs <see cref="TapNext"/> had to close to reach the next button.</summary>
    public List<IGameDialog> DialogsDismissed { get; } = [];

    /// <summary>Waits for the failure screen's retry button (shown two seconds into the offer) and taps it.</summary>
    public void DeclineContinue()
    {
        Assert.True(StepUntil(() => ContinueButton._loseButton!.GameObject.ActiveInHierarchy, 600), "the failure screen never offered retry");
        TapOn(ContinueButton._loseButton!);
    }

    /// <summary>Puts the ball far below its shape, past the death line.</summary>
    public void DropBelowDeathLine() =>
        Ball.PhysicsBody.Teleport(Stage.GetCurrentShape().Transform.Position + new Vector3(0f, -40f, 0f), Quaternion.Identity);

    public void Dispose()
    {
        Session.Dispose();
        if (!KeepData)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Leaves the save folder in place on dispose, for a second run over the same save.</summary>
    public bool KeepData { get; set; }
}
