namespace Vantix.Platform;

/// <summary>A sound or a music track as samples in memory (floats in [-1, 1], interleaved by channel).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (sampleRate <= 0 || channels is < 1 or > 2)
        {
            throw new ArgumentException($"Clip {name}: sample rate {sampleRate} and {channels} channels are not playable");
        }
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>
    /// A clip whose samples are still being made (a music loop rendered or read on a worker): it can
    /// be handed out and asked to play at once, and <see cref="Samples"/> waits for them.
    /// </summary>
    public AudioClip(string name, Task<float[]> samples, int sampleRate = 44100, int channels = 1)
        : this(name, [], sampleRate, channels)
    {
        _samples = null;
        _making = samples;
    }

    private float[]? _samples;
    private readonly Task<float[]>? _making;

    public string Name { get; }

    /// <summary>The samples; for a clip still being made, this waits until they are.</summary>
    public float[] Samples => _samples ??= _making!.GetAwaiter().GetResult();

    /// <summary>False while the samples are still being made (reading <see cref="Samples"/> would wait).</summary>
    public bool Ready => _samples != null || _making!.IsCompleted;

    /// <summary>Completes when the samples are made (at once for a clip made from samples).</summary>
    public Task WhenReady => _making ?? Task.CompletedTask;

    public int SampleRate { get; }

    public int Channels { get; }

    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Backend-owned handle (an uploaded sound); set and read only by the backend.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Name;
}

/// <summary>A playing sound of a sound player.</summary>
public interface IVoice
{
    bool IsPlaying { get; }

    void Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop();

    void SetVolume(float volume);

    void SetPitch(float pitch);
}

/// <summary>
/// What the game needs of a sound device. Music streams and is independent of scenes, so a track
/// carries on across scene loads until it is changed or stopped.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device: everything below then does nothing.</summary>
    bool Available { get; }

    IVoice CreateVoice();

    /// <summary>Plays a clip once; pan from -1 (left) to 1 (right).</summary>
    void PlayOneShot(AudioClip clip, float volume, float pan, float pitch = 1f);

    void PlayMusic(AudioClip track, float volume);

    void StopMusic();

    void SetMusicVolume(float volume);

    /// <summary>The player's music level, 0 to 1, multiplied into every music volume; a change is heard at once.</summary>
    float MusicLevel { get; set; }

    /// <summary>The player's sound-effect level, 0 to 1, multiplied into every other sound's volume (playing loops follow a change).</summary>
    float EffectsLevel { get; set; }

    AudioClip? CurrentMusic { get; }

    bool MusicPlaying { get; }

    /// <summary>Called once per frame by the host, to feed streams.</summary>
    void Update();
}

/// <summary>Silent audio that remembers what it was asked to play, for headless runs and tests.</summary>
public sealed class NullAudio : IAudioBackend
{
    public bool Available => false;

    public int OneShotCount { get; private set; }

    public List<string> OneShots { get; } = new();

    public int MusicStarts { get; private set; }

    public AudioClip? CurrentMusic { get; private set; }

    public bool MusicPlaying => CurrentMusic != null;

    public float MusicVolume { get; private set; } = 1f;

    public IVoice CreateVoice() => new NullVoice(this);

    public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch = 1f)
    {
        LastHeardEffectVolume = volume * EffectsLevel;
        OneShotCount++;
        if (OneShots.Count < 256)
        {
            OneShots.Add(clip.Name);
        }
    }

    public void PlayMusic(AudioClip track, float volume)
    {
        CurrentMusic = track;
        MusicVolume = volume;
        MusicStarts++;
    }

    public void StopMusic() => CurrentMusic = null;

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public float MusicLevel { get; set; } = 1f;

    public float EffectsLevel { get; set; } = 1f;

    /// <summary>The volume the music would be heard at: the game's volume times the player's level.</summary>
    public float HeardMusicVolume => MusicVolume * MusicLevel;

    /// <summary>The volume of the last sound effect started, times the player's level.</summary>
    public float LastHeardEffectVolume { get; private set; }

    public void Update()
    {
    }

    private sealed class NullVoice : IVoice
    {
        private readonly NullAudio _owner;

        public NullVoice(NullAudio owner) => _owner = owner;

        public bool IsPlaying { get; private set; }

        public void Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            // A one-off clip on a silent device is over at once; a loop plays until stopped.
            IsPlaying = loop;
            _owner.LastHeardEffectVolume = volume * _owner.EffectsLevel;
            _owner.OneShotCount++;
            if (_owner.OneShots.Count < 256)
            {
                _owner.OneShots.Add(clip.Name);
            }
        }

        public void Stop() => IsPlaying = false;

        public void SetVolume(float volume)
        {
        }

        public void SetPitch(float pitch)
        {
        }
    }
}
