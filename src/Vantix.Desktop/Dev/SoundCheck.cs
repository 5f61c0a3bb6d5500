using System.Numerics;
using Vantix.Content;
using Vantix.Content.Audio;
using Vantix.Platform;

namespace Vantix.Desktop.Dev;

/// <summary>
/// The sound check's driver: once a second has played and the menu music is going (its loop is
/// rendered on a worker, which a busy machine makes slow), or after <see cref="GiveUpFrames"/>
/// whatever it found, it logs one "Sound check:" line and quits.
/// </summary>
public sealed class SoundCheck : Component
{
    public const int GiveUpFrames = 1200;

    private int _frames;
    private bool _logged;
    private AudioSource? _loop;

    public override void OnStart()
    {
        Engine.Audio.PlayMusic(Assets.Track(Engine, MusicTrack.Menu), 0.4f);
        _loop = GetComponent<AudioSource>();
        if (_loop != null)
        {
            _loop.Clip = Assets.Sound(SoundCatalog.ShieldAlarm);
            _loop.Loop = true;
            _loop.Volume = 0.3f;
            _loop.Play();
        }
    }

    public override void OnUpdate()
    {
        _frames++;
        if (_frames % 8 == 0)
        {
            // Sweep one-shots from left to right, more at once than a clip has aliases.
            Engine.PlayClipAtPoint(Assets.Sound(SoundCatalog.Laser), new Vector3(-4f + (_frames % 64) / 8f, 0f, 0f), 0.5f);
        }
        var audio = Engine.Audio;
        var going = audio.MusicPlaying && audio.CurrentMusic != null && _loop?.IsPlaying != false;
        if (!_logged && (_frames >= GiveUpFrames || (_frames >= 60 && going)))
        {
            _logged = true;
            Log($"Sound check: device {(audio.Available ? "yes" : "no")}, music {(audio.MusicPlaying ? "playing" : "stopped")} ({audio.CurrentMusic?.Name}), loop {(_loop?.IsPlaying == true ? "playing" : "stopped")}");
            Engine.Device.Quit();
        }
    }
}
