using Raylib_cs;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Sound on raylib. Clips become sounds on first use (their samples are uploaded once); one-shots
/// and voices play through a few aliases of each clip so the same sound can overlap itself; music
/// is a stream fed from the track's samples every frame, independent of scenes, looping until it is
/// changed or stopped. Without a sound device everything is silent after one log line.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames per half of the music stream's buffer: about 0.19 s, enough to ride out a slow frame.</summary>
    private const int StreamFrames = 8192;

    private const int AliasesPerClip = 6;

    private readonly DevLog _log;
    private readonly List<ClipSound> _clips = new();
    private readonly List<RaylibVoice> _loops = new();
    private AudioStream _stream;
    private bool _streamLoaded;
    private int _streamRate;
    private int _streamChannels;
    private long _musicFrame;
    private float[] _feed = [];
    private float _musicVolume = 1f;
    private float _musicLevel = 1f;
    private float _effectsLevel = 1f;
    private bool _opened;
    // The current track was asked for before its samples were made; it starts once they are.
    private bool _musicWaiting;

    public RaylibAudio(DevLog log)
        : this(log, open: true)
    {
    }

    /// <param name="open">
    /// False: silent until <see cref="Open"/>, so an engine can be made with this audio before the
    /// window opens (nothing plays before the first frame).
    /// </param>
    internal RaylibAudio(DevLog log, bool open)
    {
        _log = log;
        if (open)
        {
            Open();
        }
    }

    /// <summary>
    /// Opens the sound device (once); without one the game stays silent after one log line. May run
    /// on a worker beside the window's thread (raylib's audio shares no state with its window), as
    /// long as nothing plays meanwhile.
    /// </summary>
    internal void Open()
    {
        if (_opened)
        {
            return;
        }
        _opened = true;
        // raylib reports a missing device in several lines of its own; the game says it once.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaQuiet.Apply();
        Raylib_cs.Raylib.InitAudioDevice();
        Available = Raylib_cs.Raylib.IsAudioDeviceReady();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Available)
        {
            _log.Warn("No sound device: the game runs silent");
            return;
        }
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    public bool Available { get; private set; }

    public AudioClip? CurrentMusic { get; private set; }

    public float MusicLevel
    {
        get => _musicLevel;
        set
        {
            var level = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (level != _musicLevel)
            {
                _musicLevel = level;
                if (_streamLoaded)
                {
                    Raylib_cs.Raylib.SetAudioStreamVolume(_stream, HeardMusic);
                }
            }
        }
    }

    public float EffectsLevel
    {
        get => _effectsLevel;
        set
        {
            var level = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (level != _effectsLevel)
            {
                _effectsLevel = level;
                foreach (var loop in _loops)
                {
                    loop.Reapply();
                }
            }
        }
    }

    private float HeardMusic => _musicVolume * _musicLevel;

    public bool MusicPlaying => CurrentMusic != null && (!Available || Raylib_cs.Raylib.IsAudioStreamPlaying(_stream));

    public IVoice CreateVoice() => Available ? new RaylibVoice(this) : new SilentVoice();

    /// <summary>raylib's pan runs from 1 (left) to 0 (right), 0.5 in the middle; ours from -1 (left) to 1.</summary>
    internal static float RaylibPan(float pan) => Math.Clamp((1f - pan) * 0.5f, 0f, 1f);

    public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch = 1f)
    {
        volume *= _effectsLevel;
        if (!Available || volume <= 0f)
        {
            return;
        }
        var sound = SoundFor(clip).NextAlias();
        Raylib_cs.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.SetSoundPan(sound, RaylibPan(pan));
        Raylib_cs.Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 4f));
        Raylib_cs.Raylib.PlaySound(sound);
    }

    public void PlayMusic(AudioClip track, float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (!Available)
        {
            CurrentMusic = track;
            return;
        }
        if (CurrentMusic == track && (_musicWaiting || Raylib_cs.Raylib.IsAudioStreamPlaying(_stream)))
        {
            if (_streamLoaded)
            {
                Raylib_cs.Raylib.SetAudioStreamVolume(_stream, HeardMusic);
            }
            return;
        }
        if (!track.Ready)
        {
            // A loop still being made (a first launch renders them) starts, from its beginning, in
            // the first frame it is whole; meanwhile the music is silent rather than the frame held.
            if (_streamLoaded)
            {
                Raylib_cs.Raylib.StopAudioStream(_stream);
            }
            CurrentMusic = track;
            _musicWaiting = true;
            return;
        }
        StartMusic(track);
    }

    private void StartMusic(AudioClip track)
    {
        _musicWaiting = false;
        if (!_streamLoaded || _streamRate != track.SampleRate || _streamChannels != track.Channels)
        {
            UnloadStream();
            _stream = Raylib_cs.Raylib.LoadAudioStream((uint)track.SampleRate, 32, (uint)track.Channels);
            _streamLoaded = true;
            _streamRate = track.SampleRate;
            _streamChannels = track.Channels;
            _feed = new float[StreamFrames * track.Channels];
        }
        else
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
        }
        CurrentMusic = track;
        _musicFrame = 0;
        FeedMusic();
        Raylib_cs.Raylib.SetAudioStreamVolume(_stream, HeardMusic);
        Raylib_cs.Raylib.PlayAudioStream(_stream);
    }

    public void StopMusic()
    {
        CurrentMusic = null;
        _musicWaiting = false;
        if (_streamLoaded)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
        }
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (_streamLoaded)
        {
            Raylib_cs.Raylib.SetAudioStreamVolume(_stream, HeardMusic);
        }
    }

    public void Update()
    {
        if (!Available)
        {
            return;
        }
        if (_musicWaiting && CurrentMusic is { Ready: true } waited)
        {
            StartMusic(waited);
        }
        else if (CurrentMusic != null && _streamLoaded && !_musicWaiting)
        {
            FeedMusic();
        }
        for (var i = _loops.Count - 1; i >= 0; i--)
        {
            _loops[i].KeepLooping();
        }
    }

    private unsafe void FeedMusic()
    {
        var track = CurrentMusic!;
        var samples = track.Samples;
        var channels = track.Channels;
        var totalFrames = samples.Length / channels;
        if (totalFrames == 0)
        {
            return;
        }
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(_stream))
        {
            // Copy the next stretch of the loop, wrapping around its end.
            var written = 0;
            while (written < StreamFrames)
            {
                var from = (int)(_musicFrame % totalFrames);
                var n = Math.Min(StreamFrames - written, totalFrames - from);
                Array.Copy(samples, from * channels, _feed, written * channels, n * channels);
                written += n;
                _musicFrame += n;
            }
            fixed (float* p = _feed)
            {
                Raylib_cs.Raylib.UpdateAudioStream(_stream, p, StreamFrames);
            }
        }
    }

    internal ClipSound SoundFor(AudioClip clip)
    {
        if (clip.BackendData is ClipSound known)
        {
            return known;
        }
        var made = new ClipSound(clip);
        clip.BackendData = made;
        _clips.Add(made);
        return made;
    }

    internal void TrackLoop(RaylibVoice voice, bool looping)
    {
        if (looping)
        {
            if (!_loops.Contains(voice))
            {
                _loops.Add(voice);
            }
        }
        else
        {
            _loops.Remove(voice);
        }
    }

    private void UnloadStream()
    {
        if (_streamLoaded)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _streamLoaded = false;
        }
    }

    public void Dispose()
    {
        if (!Available)
        {
            return;
        }
        foreach (var v in _loops.ToArray())
        {
            v.Stop();
        }
        UnloadStream();
        foreach (var c in _clips)
        {
            c.Unload();
        }
        _clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    /// <summary>A clip uploaded as a sound, and the aliases it plays through.</summary>
    internal sealed class ClipSound
    {
        private readonly List<Sound> _aliases = new();
        private int _next;

        public unsafe ClipSound(AudioClip clip)
        {
            fixed (float* p = clip.Samples)
            {
                var wave = new Wave
                {
                    // raylib-cs names the frame count SampleCount; it counts frames (samples per channel).
                    SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = p,
                };
                // raylib copies and converts the samples; the pinned array is needed only for this call.
                Base = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            }
        }

        public Sound Base { get; }

        /// <summary>An alias that is free, or else the one started longest ago.</summary>
        public Sound NextAlias()
        {
            foreach (var a in _aliases)
            {
                if (!Raylib_cs.Raylib.IsSoundPlaying(a))
                {
                    return a;
                }
            }
            if (_aliases.Count < AliasesPerClip)
            {
                var alias = Raylib_cs.Raylib.LoadSoundAlias(Base);
                _aliases.Add(alias);
                return alias;
            }
            _next = (_next + 1) % _aliases.Count;
            return _aliases[_next];
        }

        public Sound NewAlias() => Raylib_cs.Raylib.LoadSoundAlias(Base);

        public void Unload()
        {
            foreach (var a in _aliases)
            {
                Raylib_cs.Raylib.UnloadSoundAlias(a);
            }
            _aliases.Clear();
            Raylib_cs.Raylib.UnloadSound(Base);
        }
    }

    private sealed class SilentVoice : IVoice
    {
        public bool IsPlaying { get; private set; }

        // A one-off clip on a silent device is over at once; a loop plays until stopped.
        public void Play(AudioClip clip, float volume, float pitch, bool loop) => IsPlaying = loop;

        public void Stop() => IsPlaying = false;

        public void SetVolume(float volume)
        {
        }

        public void SetPitch(float pitch)
        {
        }
    }
}
