/*
 * Plays the engine's clips through raylib, giving callers integer voice ids in place of native
 * handles. TryOpen must succeed first; CreateVoice then stores a Voice under a new id, and the
 * playback calls look it up there and quietly ignore an id they don't find. Update has to run
 * regularly while looping voices play, because raylib refills a music stream only when asked.
 * Dispose releases the voices, then the shared sounds, then the device.
 */
using System.Runtime.InteropServices;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// Voices on raylib's sound device. A clip that plays once is a sound alias of the clip's shared sound; a
/// looping clip is a music stream over the clip's samples, which loops without a gap.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    private sealed class ClipData
    {
        /// <summary>
        /// The backend that loaded the sound; ClipFor compares it with itself, so a handle left on
        /// the clip by another instance is not reused.
        /// </summary>
        public object Owner = null!;
        public Rl.Sound Sound;
        /// <summary>
        /// False is remembered too, so this backend does not retry a clip raylib could not load.
        /// </summary>
        public bool HasSound;
    }

    private sealed class Voice
    {
        public bool IsMusic;
        public Rl.Sound Sound;
        public Rl.Music Music;
        /// <summary>
        /// Unmanaged copy of the WAV bytes, owned by a looping voice; stays zero for a one-shot.
        /// </summary>
        public IntPtr WavMemory;
        public bool Playing;
        public bool Paused;
    }

    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<ClipData> _clips = [];
    private int _next;

    private RaylibAudio() { }

    /// <summary>Opens the sound device; null (after one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        QuietNativeOutput.Run(InitAudioDevice);
        if (!IsAudioDeviceReady())
        {
            Log.Info("No sound device: the game runs silent.");
            return null;
        }
        return new RaylibAudio();
    }

    /// <summary>
    /// Returns 0 when the clip can't be loaded. Ids count up from 1 and a destroyed voice's id is
    /// not handed out again, so a stale id finds nothing.
    /// </summary>
    public int CreateVoice(AudioClip clip, bool loop)
    {
        var v = new Voice { IsMusic = loop };
        if (loop)
        {
            byte[] wav = clip.ToWav();
            // The stream reads the file from this memory for as long as it plays.
            v.WavMemory = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
            Marshal.Copy(wav, 0, v.WavMemory, wav.Length);
            fixed (byte* type = ".wav\0"u8) v.Music = LoadMusicStreamFromMemory((sbyte*)type, (byte*)v.WavMemory, wav.Length);
            if (!IsMusicValid(v.Music))
            {
                // The voice is not in the dictionary yet, so Unload would never reach this block.
                NativeMemory.Free((void*)v.WavMemory);
                return 0;
            }
            v.Music.Looping = true;
        }
        else
        {
            ClipData data = ClipFor(clip);
            if (!data.HasSound) return 0;
            v.Sound = LoadSoundAlias(data.Sound);
        }
        _voices[++_next] = v;
        return _next;
    }

    private ClipData ClipFor(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData d && ReferenceEquals(d.Owner, this)) return d;
        d = new ClipData { Owner = this };
        // Pinned only for the load, since raylib copies the samples into its own buffer.
        fixed (short* samples = clip.Samples)
        {
            // SampleCount is in frames, not single values: one second of 44100 Hz stereo gives
            // 44100, not 88200.
            var wave = new Rl.Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = samples };
            d.Sound = LoadSoundFromWave(wave);
        }
        d.HasSound = IsSoundValid(d.Sound);
        clip.BackendHandle = d;
        _clips.Add(d);
        return d;
    }

    public void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out Voice? v)) return;
        Unload(v);
    }

    private static void Unload(Voice v)
    {
        if (v.IsMusic)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
            // Freed last, because the stream reads from this block until it is unloaded.
            NativeMemory.Free((void*)v.WavMemory);
        }
        else
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    public void Play(int voice)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        if (v.IsMusic)
        {
            // Stopping rewinds the stream, so Play starts from the beginning even if the voice was
            // paused midway.
            StopMusicStream(v.Music);
            PlayMusicStream(v.Music);
        }
        else PlaySound(v.Sound);
        v.Playing = true;
        v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        if (v.IsMusic) StopMusicStream(v.Music);
        else StopSound(v.Sound);
        v.Playing = false;
        v.Paused = false;
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        if (v.IsMusic) PauseMusicStream(v.Music);
        else PauseSound(v.Sound);
        // Playing keeps its value, so after Resume clears this flag Update feeds a started stream
        // again.
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        if (v.IsMusic) ResumeMusicStream(v.Music);
        else ResumeSound(v.Sound);
        v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        if (v.IsMusic) SetMusicVolume(v.Music, volume);
        else SetSoundVolume(v.Sound, volume);
    }

    /// <summary>raylib 5.5 pans 1 to the left and 0 to the right (0.5 centre); ours is −1 left … +1 right.</summary>
    internal static float ToRaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    public void SetPan(int voice, float pan)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        if (v.IsMusic) SetMusicPan(v.Music, ToRaylibPan(pan));
        else SetSoundPan(v.Sound, ToRaylibPan(pan));
    }

    public void Update()
    {
        foreach (Voice v in _voices.Values)
        {
            if (v.IsMusic && v.Playing && !v.Paused) UpdateMusicStream(v.Music);
        }
    }

    public void Dispose()
    {
        // Aliases share the sample data of their source sounds, so they must go first.
        foreach (Voice v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (ClipData d in _clips)
        {
            if (d.HasSound) UnloadSound(d.Sound);
        }
        _clips.Clear();
        CloseAudioDevice();
    }
}
