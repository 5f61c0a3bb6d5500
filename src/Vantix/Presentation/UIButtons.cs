using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>A button's click sound: plays the sound player on its own object, unless sound effects are switched off.</summary>
public sealed class UIButtons : Component
{
    public AudioClip? uiButton;

    private AudioSource? _player;

    public override void OnCreate()
    {
        _player = GetComponent<AudioSource>();
        if (_player != null && _player.Clip == null)
        {
            _player.Clip = uiButton;
        }
    }

    public void playUIButton()
    {
        var data = FindObjectOfType<DataController>();
        if (data != null && !data.audioEffectsOn)
        {
            return;
        }
        // A one-shot outlives the button: a click that changes scene is still heard.
        if (_player?.Clip != null)
        {
            _player.PlayOneShot(_player.Clip);
        }
    }
}
