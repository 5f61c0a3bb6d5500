using Raylib_cs;

namespace Vantix.Platform.Raylib;

/// <summary>
/// A sound player's voice. One-off plays borrow one of the clip's shared aliases; a loop gets an
/// alias of its own, restarted when it ends and released when it stops, so voices of removed
/// objects hold nothing in the mixer.
/// </summary>
internal sealed class RaylibVoice : IVoice
{
    private readonly RaylibAudio _audio;
    private Sound _sound;
    private bool _has;
    private bool _ownAlias;
    private bool _looping;
    private float _volume = 1f;
    private float _pitch = 1f;

    public RaylibVoice(RaylibAudio audio) => _audio = audio;

    public bool IsPlaying => _has && (_looping || Raylib_cs.Raylib.IsSoundPlaying(_sound));

    public void Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Stop();
        var clipSound = _audio.SoundFor(clip);
        _ownAlias = loop;
        _sound = loop ? clipSound.NewAlias() : clipSound.NextAlias();
        _has = true;
        _looping = loop;
        _volume = volume;
        _pitch = pitch;
        Apply();
        Raylib_cs.Raylib.SetSoundPan(_sound, 0.5f);
        Raylib_cs.Raylib.PlaySound(_sound);
        _audio.TrackLoop(this, loop);
    }

    public void Stop()
    {
        if (!_has)
        {
            return;
        }
        Raylib_cs.Raylib.StopSound(_sound);
        if (_ownAlias)
        {
            Raylib_cs.Raylib.UnloadSoundAlias(_sound);
        }
        _audio.TrackLoop(this, false);
        _has = _looping = _ownAlias = false;
    }

    public void SetVolume(float volume)
    {
        _volume = volume;
        if (_has)
        {
            Apply();
        }
    }

    public void SetPitch(float pitch)
    {
        _pitch = pitch;
        if (_has)
        {
            Apply();
        }
    }

    /// <summary>Called every frame for loops: a loop that reached its end starts again.</summary>
    public void KeepLooping()
    {
        if (_has && _looping && !Raylib_cs.Raylib.IsSoundPlaying(_sound))
        {
            Raylib_cs.Raylib.PlaySound(_sound);
        }
    }

    /// <summary>The player's effects level changed: a playing loop is heard at the new level.</summary>
    public void Reapply()
    {
        if (_has)
        {
            Apply();
        }
    }

    private void Apply()
    {
        Raylib_cs.Raylib.SetSoundVolume(_sound, Math.Clamp(_volume * _audio.EffectsLevel, 0f, 1f));
        Raylib_cs.Raylib.SetSoundPitch(_sound, Math.Clamp(_pitch, 0.05f, 4f));
    }
}
