using System.Numerics;

namespace Vantix.Platform;

/// <summary>A sound player on an object: clip, volume, pitch, loop, play and stop.</summary>
public sealed class AudioSource : Component
{
    private IVoice? _voice;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        _voice ??= Engine.Audio.CreateVoice();
        _voice.Play(Clip, Volume, Pitch, Loop);
    }

    public void Play(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop() => _voice?.Stop();

    /// <summary>Plays a clip once, over whatever this player is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) =>
        Engine.Audio.PlayOneShot(clip, Volume * volumeScale, 0f, Pitch);

    public override void OnDisable() => _voice?.Stop();
}

public static class AudioExtensions
{
    /// <summary>Plays a clip once at a world point, panned by its x against the main camera's view.</summary>
    public static void PlayClipAtPoint(this Engine engine, AudioClip? clip, Vector3 point, float volume = 1f)
    {
        if (clip == null)
        {
            return;
        }
        var camera = engine.MainCamera;
        var pan = 0f;
        if (camera != null && camera.HalfWidth > 0)
        {
            pan = GameMath.Clamp((point.X - camera.Transform.Position.X) / camera.HalfWidth, -1f, 1f) * 0.6f;
        }
        engine.Audio.PlayOneShot(clip, volume, pan);
    }
}
