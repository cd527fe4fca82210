/*
 * Checks audio sources in two settings: without a sound device, where playing is only state that
 * engine steps advance, and with a fake backend that writes down what the engine asks of it.
 * Platform hands the fake to the engine through its options. Each test sets properties on a
 * source, steps the engine, then reads the source or the recorded calls. The last theory checks
 * the pan conversion alone, with no engine.
 */
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One frame at 60 per second. Forty of them last about 0.667 s, which is longer than the 0.5 s
    /// clips below.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Voice calls are kept in order as text, so a test can compare the whole sequence. Volume and
    /// pan keep just their last value, so the tests do not depend on how often they are set.
    /// </summary>
    private sealed class FakeAudio : IAudioBackend
    {
        public readonly List<string> Calls = [];
        private int _next;
        public float LastVolume, LastPan;

        /// <summary>
        /// The increment comes first, so voices are numbered from 1 in the order of creation.
        /// </summary>
        public int CreateVoice(AudioClip clip, bool loop) { Calls.Add($"create {clip.Name} loop={loop}"); return ++_next; }
        public void DestroyVoice(int voice) => Calls.Add($"destroy {voice}");
        public void Play(int voice) => Calls.Add($"play {voice}");
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void SetVolume(int voice, float volume) => LastVolume = volume;
        public void SetPan(int voice, float pan) => LastPan = pan;
        public void Update() { }
        public void Dispose() { }
    }

    private sealed class Platform(FakeAudio audio) : IPlatformBackend
    {
        /// <summary>
        /// Null under a non-null type: calling a member on it would throw, so this platform suits
        /// only tests that do not draw.
        /// </summary>
        public IRenderBackend Renderer => null!;
        public IAudioBackend? Audio => audio;
        public IInputSource Input => NullInputSource.Instance;
    }

    /// <summary>
    /// One channel at 1000 samples a second, so 0.5 s becomes 500 samples, all silent.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => new(name, new short[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void Without_a_sound_device_sources_keep_their_state_and_one_shots_end_after_their_length()
    {
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Input = new InjectedInput() });
        var go = new GameObject("ball");
        AudioSource once = go.AddComponent<AudioSource>();
        AudioSource loop = go.AddComponent<AudioSource>();
        Assert.False(once.PlayOnAwake);
        once.Clip = Clip(0.5f);
        loop.Clip = Clip(0.5f);
        loop.Loop = true;

        once.Play();
        loop.Play();
        Assert.True(once.IsPlaying && loop.IsPlaying);
        // The one-shot has passed its end by now, while the looping source has wrapped round and
        // must still report a time inside its clip.
        for (int i = 0; i < 40; i++) engine.Step(Dt);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0f, 0.5f);

        loop.Pause();
        Assert.False(loop.IsPlaying);
        float held = loop.Time;
        engine.Step(Dt);
        Assert.Equal(held, loop.Time);
        loop.UnPause();
        Assert.True(loop.IsPlaying);

        loop.Enabled = false;
        Assert.False(loop.IsPlaying);
        loop.Play();
        Assert.False(loop.IsPlaying, "a disabled source ignores Play");
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_held_to_zero_to_one(float set, float expected)
    {
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Input = new InjectedInput() });
        AudioSource s = new GameObject("s").AddComponent<AudioSource>();
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
        // Pan gets 3, -0.5 and NaN in turn. The default comparison puts NaN below every number, so
        // a NaN that was let through would fail the range check too.
        s.Pan = set * 2f;
        Assert.InRange(s.Pan, -1f, 1f);
    }

    [Fact]
    public void With_a_device_the_state_is_mirrored_onto_voices_once_per_frame()
    {
        var audio = new FakeAudio();
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Platform = new Platform(audio), Input = new InjectedInput() });
        var go = new GameObject("ball");
        AudioSource s = go.AddComponent<AudioSource>();
        s.Clip = Clip(1f, "rolling");
        s.Loop = true;
        s.Volume = 0.5f;
        s.Pan = -0.75f;
        s.Play();
        engine.Step(Dt);
        Assert.Equal(["create rolling loop=True", "play 1"], audio.Calls);
        Assert.Equal(0.5f, audio.LastVolume);
        Assert.Equal(-0.75f, audio.LastPan);

        s.Pan = 0.25f;
        engine.Audio.MasterVolume = 0.5f;
        engine.Step(Dt);
        Assert.Equal(0.25f, audio.LastPan);
        // The source's own 0.5 times the master's 0.5.
        Assert.Equal(0.25f, audio.LastVolume);

        // Looping is fixed when a voice is created, so changing it between Stop and Play needs a
        // new voice: voice 1 is destroyed and voice 2 made, all in the one step.
        s.Stop();
        s.Loop = false;
        s.Play();
        engine.Step(Dt);
        Assert.Equal(["create rolling loop=True", "play 1", "destroy 1", "create rolling loop=False", "play 2"], audio.Calls);

        // The next step carries out the destruction, which must free the voice and take the source
        // off the engine's list.
        go.Destroy();
        engine.Step(Dt);
        Assert.Equal("destroy 2", audio.Calls[^1]);
        Assert.Equal(0, engine.Audio.SourceCount);
    }

    /// <summary>
    /// The expected value is (1 - pan) / 2 with pan first held to -1..1: 0.5 gives 0.25, and 3
    /// counts as 1 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]    // raylib 5.5 puts 1 fully left
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(3f, 0f)]
    public void Our_pan_maps_onto_raylibs_reversed_scale(float pan, float raylib) =>
        Assert.Equal(raylib, Tolvane.Engine.Raylib.RaylibAudio.ToRaylibPan(pan), 5);
}
