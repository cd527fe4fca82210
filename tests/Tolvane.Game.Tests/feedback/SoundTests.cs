/*
 * Tests sound at two levels. SoundManagerTests drives a SoundManager directly with silent clips
 * and reads the state of its music and effects channels as frames are stepped. GameSoundTests
 * plays through a GameFixture, by taps and by moving the ball, then looks at the clip on the
 * effects channel or at the count of effects played. The effects switch in the user data decides
 * whether anything should have sounded.
 */
using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using Tolvane.Game.Tests.game;
using Tolvane.Game.Tests.services;

namespace Tolvane.Game.Tests.feedback;

public sealed class SoundManagerTests : IDisposable
{
    private readonly GameTestEngine _t = new();
    private readonly SoundManager _sound;
    /// <summary>
    /// Five seconds outlasts the steps taken in these tests, so when a channel stops it is the
    /// manager's doing and not the clip running out.
    /// </summary>
    private readonly AudioClip _long = Clip("long", 5f);
    private readonly AudioClip _other = Clip("other", 5f);

    public SoundManagerTests()
    {
        UserDataUtil.SetSeOn(true);
        _sound = new GameObject("Sound").AddComponent<SoundManager>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The samples are all zero, one channel at 8000 a second: 5 seconds makes 40000 samples of
    /// silence.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 8000)], 1, 8000);

    [Fact]
    public void The_music_channel_comes_first_and_the_service_is_found_by_the_game()
    {
        var sources = new List<AudioSource>();
        _sound.GameObject.GetComponents(sources);
        Assert.Equal([_sound.bgm!, _sound.se!], sources);
        Assert.Same(_sound, SoundManager.Current);
    }

    [Fact]
    public void An_effect_cuts_off_the_one_still_sounding_and_starts_from_its_beginning()
    {
        // Loop is turned on by hand to show that PlaySe clears it; a looping effect would never
        // end.
        _sound.se!.Loop = true;
        _sound.PlaySe(_long, 0.4f);
        _t.Step(30);
        // Thirty frames are half a second, so the first effect is well under way when the second
        // one cuts in.
        Assert.True(_sound.se.Time > 0.4f);

        _sound.PlaySe(_other, 0.8f);
        Assert.Equal((true, false, 0f, 0.8f), (_sound.se.IsPlaying, _sound.se.Loop, _sound.se.Time, _sound.se.Volume));
        Assert.Same(_other, _sound.se.Clip);
        _sound.PlaySe(_other, 0.8f);
        Assert.Equal(0f, _sound.se.Time);
    }

    [Fact]
    public void A_disabled_channel_or_effects_switched_off_play_nothing()
    {
        _sound.SetSeEnabled(false);
        _sound.PlaySe(_long, 1f);
        // A disabled channel refuses before it takes the clip, so Clip is still null and not
        // merely stopped.
        Assert.Null(_sound.se!.Clip);
        _sound.SetBgmEnabled(false);
        _sound.PlayBgm(_long, true, 1f);
        Assert.False(_sound.bgm!.IsPlaying);

        _sound.SetSeEnabled(true);
        // The user's switch is a second gate: the channel is enabled again, yet the effect must
        // still not play.
        UserDataUtil.SetSeOn(false);
        _sound.PlaySe(_long, 1f);
        Assert.False(_sound.se.IsPlaying);
    }

    [Fact]
    public void A_fade_silences_a_full_track_in_two_seconds_and_the_next_track_sets_its_own_volume()
    {
        _sound.PlayBgm(_long, true, 1f);
        Assert.True(_sound.IsPlayingSameAudioClip(_long));
        Assert.False(_sound.IsPlayingSameAudioClip(_other));
        _sound.StopBgmWithFadeout();
        _t.Step(60);
        // The volume drops by 0.5 a second, so 60 frames bring it from 1 to about 0.5. The 62
        // frames that follow reach 122, two more than the fade needs, which leaves room for
        // rounding.
        Assert.Equal(0.5f, _sound.bgm!.Volume, 0.02f);
        Assert.True(_sound.bgm.IsPlaying);
        _t.Step(62);
        Assert.Equal((false, false, 0f), (_sound.bgm.IsPlaying, _sound.isFadeout, _sound.bgm.Volume));

        // The fade leaves the volume at 0; a new track brings its own.
        _sound.PlayBgm(_other, false, 0.7f);
        Assert.Equal((true, 0.7f), (_sound.bgm.IsPlaying, _sound.bgm.Volume));
    }

    [Fact]
    public void A_track_started_during_a_fade_plays_on_instead_of_fading_with_the_old_one()
    {
        _sound.PlayBgm(_long, true, 1f);
        _sound.StopBgmWithFadeout();
        _t.Step(30);
        _sound.PlayBgm(_other, true, 0.9f);
        // Four seconds is twice the length of a full fade; had the old fade gone on, the new track
        // would be silent and stopped by now.
        _t.Step(240);
        Assert.Equal((true, 0.9f, false), (_sound.bgm!.IsPlaying, _sound.bgm.Volume, _sound.isFadeout));
    }

    [Fact]
    public void Volume_rate_scales_the_current_volume_and_pause_resume_keeps_the_place()
    {
        _sound.PlayBgm(_long, true, 0.8f);
        _sound.SetVolumeRate(0.5f);
        _sound.SetVolumeRate(0.5f);
        // Each call multiplies the volume as it stands, so the rates add up: 0.8 x 0.5 x 0.5 =
        // 0.2.
        Assert.Equal(0.2f, _sound.bgm!.Volume, 0.001f);

        _t.Step(30);
        _sound.PauseBgm();
        float at = _sound.bgm.Time;
        _t.Step(30);
        // Thirty frames pass while paused and the position must not move, so that resuming goes on
        // from the same place.
        Assert.Equal((false, at), (_sound.bgm.IsPlaying, _sound.bgm.Time));
        _sound.ResumeBgm();
        _t.Step(1);
        Assert.True(_sound.bgm.IsPlaying);
        Assert.True(_sound.bgm.Time > at);
        _sound.StopBgm();
        Assert.False(_sound.bgm.IsPlaying);
    }
}

/// <summary>The game's own effects, heard where the player expects them and only with sound effects on.</summary>
public sealed class GameSoundTests
{
    private static readonly Dictionary<int, string> Levels = new() { [1] = "test\nBasin 0 1\n", [2] = "test\nBasin 0 0\n" };

    /// <summary>
    /// The clip stays on the channel after its sound ends, so it can be checked late. It is null
    /// when no effect has played.
    /// </summary>
    private static AudioClip? LastEffect() => SoundManager.Current?.se?.Clip;

    /// <summary>
    /// The tests compare with Assert.Same, so loading a path again has to give the very object the
    /// game plays.
    /// </summary>
    private static AudioClip Effect(string path) => Resources.Load<AudioClip>(path)!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gem_goal_and_fall_sound_only_with_effects_on(bool seOn)
    {
        using var f = new GameFixture(levels: Levels);
        UserDataUtil.SetSeOn(seOn);
        f.StartPlaying();

        Crystal gem = f.Stage.GetCurrentShape().GetComponentInChildren<Crystal>()!;
        // The ball is put right on the gem, so the pickup comes from the game's own contact
        // handling within a few frames.
        f.Ball.PhysicsBody.Teleport(gem.Transform.Position, System.Numerics.Quaternion.Identity);
        Assert.True(f.StepUntil(() => gem.IsDestroyed, 10));
        Assert.Same(seOn ? Effect(SoundEffects.GEM) : null, LastEffect());

        f.DropIntoExit();
        Assert.True(f.StepUntil(() => f.State == GameState.Clear, 120));
        Assert.Same(seOn ? Effect(SoundEffects.GOAL) : null, LastEffect());
        f.TapNext();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 120));

        f.StartPlaying();
        // Rolling has a source of its own apart from the effects channel. It follows the same
        // switch and must stop when the ball dies.
        Assert.Equal(seOn, f.Ball._rollingSound!.IsPlaying);
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.State == GameState.Dead, 30));
        Assert.Same(seOn ? Effect(SoundEffects.FALL) : null, LastEffect());
        Assert.Equal(seOn, SoundManager.Current!.se!.IsPlaying);
        Assert.False(f.Ball._rollingSound.IsPlaying);
    }

    private static UIShop OpenShop(GameFixture f)
    {
        f.TapOn(f.Content.idleUI!.m_ShopButton!);
        Assert.True(f.Content._uiShop!.IsShowing);
        return f.Content._uiShop;
    }

    // The failure screen two seconds in: retry has appeared beside the continue offer.
    private static UIRewardButton Fallen(GameFixture f)
    {
        f.StartPlaying();
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.ContinueButton._loseButton!.GameObject.ActiveInHierarchy, 400), "retry never showed");
        return f.ContinueButton;
    }

    // The skin popup as the clear screen opens it, two seconds in.
    private static UISkinReward Popup(GameFixture f)
    {
        UISkinReward popup = f.Content._uiSkinReward!;
        // The task is not awaited: the popup moves on only as frames are stepped, so the test
        // steps until the decline button shows.
        GameTask.Run(f.Main, async _ => await popup.ShowAsync(Constant.GetUnlockAchievementDataList()[0])).Forget();
        Assert.True(f.StepUntil(() => popup._laterButton!.GameObject.ActiveInHierarchy, 200), "the popup never offered its decline");
        return popup;
    }

    /// <summary>Each brings the game to a screen and names a button a player taps there.</summary>
    private static readonly Dictionary<string, Func<GameFixture, Selectable>> Buttons = new()
    {
        ["gear"] = f => f.Content.idleUI!.m_SettingButton!,
        ["shop"] = f => f.Content.idleUI!.m_ShopButton!,
        ["shop tab"] = f => OpenShop(f)._tabEpicButton!,
        ["shop cell"] = f => OpenShop(f).Cells[62]._button!,
        ["next"] = f =>
        {
            // The next button needs a cleared level, so the ball is dropped into the exit and
            // frames run until the result screen waits for a tap.
            f.StartPlaying();
            f.DropIntoExit();
            Assert.True(f.StepUntil(() => f.ResultScreen.IsWaitingForNext, 400), "next never showed");
            return f.ResultScreen._nextButton!;
        },
        ["continue"] = f => Fallen(f)._rewardButton!,
        ["retry"] = f => Fallen(f)._loseButton!,
        ["popup get"] = f => Popup(f)._getButton!,
        ["popup later"] = f => Popup(f)._laterButton!,
    };

    /// <summary>
    /// Each name must be a key of Buttons, or the lookup in the test throws. Silence with effects
    /// off is checked on two of the buttons.
    /// </summary>
    public static TheoryData<string, bool> Taps => new()
    {
        { "gear", true }, { "shop", true }, { "shop tab", true }, { "shop cell", true }, { "next", true },
        { "continue", true }, { "retry", true }, { "popup get", true }, { "popup later", true },
        { "retry", false }, { "shop cell", false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tapped_button_sounds_the_tap_once_and_only_with_effects_on(string button, bool seOn)
    {
        using var f = new GameFixture(levels: Levels);
        Selectable target = Buttons[button](f);
        // The switch is set and the count taken only after the game has reached the screen, so
        // taps and effects on the way there do not count.
        UserDataUtil.SetSeOn(seOn);
        int before = SoundManager.Current!.EffectsPlayed;
        f.TapOn(target);
        Assert.Equal(seOn ? 1 : 0, SoundManager.Current.EffectsPlayed - before);
        // Checked only with effects on; otherwise the channel may still hold a clip from the way
        // to the screen.
        if (seOn) Assert.Same(Effect(SoundEffects.TAP), LastEffect());
    }

    [Theory]
    [InlineData("random unlock")]
    [InlineData("epic claim")]
    [InlineData("popup")]
    public void A_skin_won_or_granted_plays_the_unlock(string how)
    {
        using var t = new AdTestGame();
        GameFixture f = t.Game;
        t.WaitUntilLoaded();
        UserDataUtil.SetCrystalNum(15);
        UserDataUtil.userData.unlockingIndex = 1;
        // The same id picks the shop cell to tap and the achievement that must be cleared at the
        // end.
        int first = Constant.GetUnlockAchievementDataList()[0].id;
        if (how == "random unlock")
        {
            UIShop shop = OpenShop(f);
            f.TapOn(shop._unlockRandomButton!);
            Assert.True(f.StepUntil(() => !shop.IsInUnlock, 11 * 40));
        }
        else
        {
            if (how == "epic claim")
            {
                UIShop shop = OpenShop(f);
                f.TapOn(shop._tabEpicButton!);
                f.TapOn(shop.Cells[first]._button!);
            }
            else f.TapOn(Popup(f)._getButton!);
            Assert.True(f.StepUntil(() => t.Network.IsFullScreenAdShowing, 600), "no video came on screen");
            // Runs just past the rewarded length before closing, so the video has been watched in
            // full when the grant is checked. Both the epic claim and the popup take this path;
            // the random unlock needs no video.
            t.Run(t.Ads.Settings.RewardedLength + 0.2);
            f.TapOn(t.Network.CurrentOverlay!.m_CloseButton!);
            Assert.True(f.StepUntil(() => UserDataUtil.GetUserAchievement(first).bClear, 10), "nothing was granted");
            f.Step();
        }
        // Winning also has to put the skin on: the player id must have moved away from 1.
        Assert.NotEqual(1, UserDataUtil.GetPlayerId());
        // The taps on the way also sound on this channel, so the unlock has to come after them to
        // be the last clip.
        Assert.Same(Effect(SoundEffects.UNLOCK), LastEffect());
    }
}
