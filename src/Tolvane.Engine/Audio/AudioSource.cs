using Tolvane.Engine.Core;

namespace Tolvane.Engine.Audio;

/// <summary>
/// Plays a clip, once or looping, at a volume and stereo pan that may change while it plays. The state
/// (playing, paused, position) is kept by the engine, so it is the same with or without a sound device.
/// A disabled source ignores Play; disabling or destroying a source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private float _pan;
    private bool _playing;
    private bool _paused;
    private bool _registered;

    internal int Voice;
    internal AudioClip? VoiceClip;
    internal bool VoiceLoop;
    internal bool StartPending;
    internal bool StopPending;
    internal bool PausePending;
    internal bool ResumePending;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip never carries on the old one's playback.
            if (_playing || _paused) Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Stereo position: −1 left, 0 centre, +1 right.</summary>
    public float Pan
    {
        get => _pan;
        set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Plays each time the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Playback position in seconds.</summary>
    public float Time { get; internal set; }

    /// <summary>Starts the clip from the beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled || !Awoken) return;
        _playing = true;
        _paused = false;
        Time = 0f;
        StartPending = true;
        StopPending = false;
        PausePending = ResumePending = false;
    }

    public void Stop()
    {
        bool was = _playing || _paused;
        _playing = false;
        _paused = false;
        Time = 0f;
        StartPending = false;
        if (was) StopPending = true;
    }

    /// <summary>Holds the position; <see cref="UnPause"/> carries on from it.</summary>
    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        PausePending = true;
        ResumePending = false;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        ResumePending = true;
        PausePending = false;
    }

    /// <summary>Advances the engine's idea of the playback position; a clip that is not looping ends here.</summary>
    internal void Advance(float seconds)
    {
        if (!_playing || _paused || _clip == null) return;
        Time += seconds;
        float length = _clip.Length;
        if (Time < length) return;
        if (_loop && length > 0f)
        {
            Time %= length;
            return;
        }
        _playing = false;
        Time = 0f;
        StopPending = true;
    }

    protected internal override void Awake()
    {
        Engine.Audio.Register(this);
        _registered = true;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        if (_registered) Engine.Audio.Release(this);
        _registered = false;
    }
}
