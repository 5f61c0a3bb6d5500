namespace Vantix.Content.Audio;

/// <summary>The game's music loops: menus, a normal run, a boss wave and the finish screen.</summary>
public enum MusicTrack
{
    Menu,
    Play,
    Boss,
    Finish,
}
