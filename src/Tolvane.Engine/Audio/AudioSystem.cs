using Tolvane.Engine.Core;

namespace Tolvane.Engine.Audio;

/// <summary>
/// The sound device seen by the engine; null when there is none (headless, or no sound card). Voices are
/// handles (above 0) to one playing instance of a clip. Pan is −1 left … +1 right.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Makes a voice for the clip; 0 when it cannot.</summary>
    int CreateVoice(AudioClip clip, bool loop);
    void DestroyVoice(int voice);
    /// <summary>Plays from the start.</summary>
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPan(int voice, float pan);
    /// <summary>Once per frame, after every voice got its settings (keeps streams fed).</summary>
    void Update();
}

/// <summary>
/// Keeps every audio source's playback state and, with a sound device, mirrors it onto voices once per frame
/// (after the scene's per-frame work). Time runs unscaled: pausing the game does not slow sound.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> _sources = [];

    internal AudioSystem(IAudioBackend? backend, EngineTime time)
    {
        Backend = backend;
        _time = time;
    }

    private readonly EngineTime _time;

    public IAudioBackend? Backend { get; }

    /// <summary>Scales every source, 0 … 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>
    /// Holds every voice where it is (the game is paused): sounds keep their place and go on when this turns false.
    /// </summary>
    public bool Paused { get; set; }

    private bool _voicesHeld;

    /// <summary>Sources alive in the scene.</summary>
    public int SourceCount => _sources.Count;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Release(AudioSource s)
    {
        _sources.Remove(s);
        if (Backend != null && s.Voice != 0)
        {
            Backend.DestroyVoice(s.Voice);
            s.Voice = 0;
        }
    }

    internal void Update()
    {
        float dt = _time.UnscaledDeltaTime;
        float master = Math.Clamp(MasterVolume, 0f, 1f);
        for (int i = 0; i < _sources.Count; i++)
        {
            AudioSource s = _sources[i];
            if (Backend != null) Apply(s, master);
            // Sound started this frame begins at 0; it advances from the next frame on.
            else s.StartPending = s.StopPending = s.PausePending = s.ResumePending = false;
            if (!s.StartPending && !Paused) s.Advance(dt);
            s.StartPending = false;
        }
        if (Backend != null && Paused != _voicesHeld)
        {
            _voicesHeld = Paused;
            for (int i = 0; i < _sources.Count; i++)
            {
                AudioSource s = _sources[i];
                if (s.Voice == 0 || !s.IsPlaying) continue;
                if (_voicesHeld) Backend.Pause(s.Voice);
                else Backend.Resume(s.Voice);
            }
        }
        Backend?.Update();
    }

    private void Apply(AudioSource s, float master)
    {
        IAudioBackend b = Backend!;
        if (s.StopPending)
        {
            if (s.Voice != 0) b.Stop(s.Voice);
            s.StopPending = false;
        }
        if (s.StartPending && s.Clip != null)
        {
            if (s.Voice != 0 && (!ReferenceEquals(s.VoiceClip, s.Clip) || s.VoiceLoop != s.Loop))
            {
                b.DestroyVoice(s.Voice);
                s.Voice = 0;
            }
            if (s.Voice == 0)
            {
                s.Voice = b.CreateVoice(s.Clip, s.Loop);
                s.VoiceClip = s.Clip;
                s.VoiceLoop = s.Loop;
            }
            if (s.Voice != 0)
            {
                b.SetVolume(s.Voice, s.Volume * master);
                b.SetPan(s.Voice, s.Pan);
                b.Play(s.Voice);
                // Started while the game is paused: held at once with the rest.
                if (_voicesHeld) b.Pause(s.Voice);
            }
        }
        if (s.Voice == 0)
        {
            s.PausePending = s.ResumePending = false;
            return;
        }
        if (s.PausePending) b.Pause(s.Voice);
        if (s.ResumePending && !_voicesHeld) b.Resume(s.Voice);
        s.PausePending = s.ResumePending = false;
        b.SetVolume(s.Voice, s.Volume * master);
        b.SetPan(s.Voice, s.Pan);
    }

    public void Dispose()
    {
        if (Backend != null)
        {
            for (int i = 0; i < _sources.Count; i++)
            {
                if (_sources[i].Voice != 0) Backend.DestroyVoice(_sources[i].Voice);
                _sources[i].Voice = 0;
            }
        }
        _sources.Clear();
    }
}

/// <summary><c>engine.Audio</c>: the sound of an engine.</summary>
public static class EngineAudio
{
    extension(GameEngine engine)
    {
        public AudioSystem Audio => engine.Parts.Get<AudioSystem>();
    }
}
