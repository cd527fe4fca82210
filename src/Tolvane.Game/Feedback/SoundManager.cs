using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;


namespace Tolvane.Game.Feedback;

/// <summary>
/// Two sound channels on one object: short effects, and music that can fade out. The game scene holds one;
/// <see cref="SoundEffects"/> plays the game's effects through it.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>Volume the music loses per second while fading: a full-volume track is silent after 2 s.</summary>
    public const float FADE_PER_SECOND = 0.5f;

    public AudioSource? bgm;
    public AudioSource? se;
    public bool isFadeout;

    /// <summary>The scene's sound service, or null where there is none (a map scene, a bare test engine).</summary>
    public static SoundManager? Current =>
        ThreadEngine.Exists && ThreadEngine.Current.Services.Find<SoundManager>() is { IsDestroyed: false } s ? s : null;

    /// <summary>When first active: the music channel, then the effect channel, both with default settings.</summary>
    protected override void Awake()
    {
        bgm = GameObject.AddComponent<AudioSource>();
        se = GameObject.AddComponent<AudioSource>();
        Engine.Services.Set(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Services.Find<SoundManager>(), this)) Engine.Services.Set<SoundManager>(null);
    }

    /// <summary>
    /// Plays an effect from its start, cutting off the one still sounding. Nothing when the channel is off
    /// or the player has switched sound effects off.
    /// </summary>
    public void PlaySe(AudioClip clip, float volume)
    {
        if (se == null || !se.Enabled || !UserDataUtil.IsSeOn()) return;
        se.Stop();
        se.Clip = clip;
        se.Loop = false;
        se.Volume = volume;
        se.Play();
        EffectsPlayed++;
    }

    /// <summary>Effects started on the effect channel since the service was made, for tests and tools.</summary>
    public int EffectsPlayed { get; private set; }

    /// <summary>
    /// Starts a track from its start. A fade still running for the track before ends here: the new track
    /// plays at the volume asked for instead of fading out with the old one.
    /// </summary>
    public void PlayBgm(AudioClip clip, bool loop, float volume)
    {
        if (bgm == null || !bgm.Enabled) return;
        isFadeout = false;
        bgm.Stop();
        bgm.Clip = clip;
        bgm.Loop = loop;
        bgm.Volume = volume;
        bgm.Play();
    }

    public bool IsPlayingSameAudioClip(AudioClip clip) => bgm != null && bgm.IsPlaying && ReferenceEquals(bgm.Clip, clip);

    /// <summary>Scales the music's current volume (so two calls at 0.5 leave a quarter).</summary>
    public void SetVolumeRate(float rate)
    {
        if (bgm != null) bgm.Volume *= rate;
    }

    /// <summary>Fades the music out over the frames to come and stops it when silent; the volume stays at 0 until the next track.</summary>
    public void StopBgmWithFadeout() => isFadeout = true;

    public void StopBgm() => bgm?.Stop();

    public void PauseBgm() => bgm?.Pause();

    /// <summary>Carries a paused track on from where it stood.</summary>
    public void ResumeBgm()
    {
        if (bgm == null) return;
        if (bgm.IsPaused) bgm.UnPause();
        else if (!bgm.IsPlaying) bgm.Play();
    }

    /// <summary>A disabled channel ignores play requests and stops what it was playing.</summary>
    public void SetBgmEnabled(bool enabled)
    {
        if (bgm != null) bgm.Enabled = enabled;
    }

    public void SetSeEnabled(bool enabled)
    {
        if (se != null) se.Enabled = enabled;
    }

    protected override void Update()
    {
        if (!isFadeout || bgm == null) return;
        if (bgm.Volume > 0f)
        {
            // The source clamps at 0, so the last step never hands a negative volume to the device.
            bgm.Volume -= FADE_PER_SECOND * Engine.Time.DeltaTime;
            return;
        }
        bgm.Stop();
        isFadeout = false;
    }
}

/// <summary>The game's short sounds (files in content/Sound), played on the scene's effect channel.</summary>
public static class SoundEffects
{
    public const string TAP = "Sound/Tap";
    public const string GEM = "Sound/Gem";
    public const string GOAL = "Sound/Goal";
    public const string FALL = "Sound/Fall";
    public const string UNLOCK = "Sound/Unlock";

    /// <summary>Plays the effect at <paramref name="path"/>; silent without a sound service, a clip, or with effects switched off.</summary>
    public static void Play(string path, float volume = 1f)
    {
        SoundManager? sound = SoundManager.Current;
        if (sound == null) return;
        AudioClip? clip = Resources.Load<AudioClip>(path);
        if (clip == null) return;
        sound.PlaySe(clip, volume);
    }

    /// <summary>The button sound, as a delegate for click listeners.</summary>
    public static readonly Action Tap = () => Play(TAP);

    /// <summary>
    /// Gives a button the tap sound, once per click, after its handlers (so a switch that turns effects on is
    /// heard). It stays when the button's click handlers are replaced.
    /// </summary>
    public static void AddTapSound(Button? button) => button?.OnClickFeedback.AddListener(Tap);
}
