namespace Vantix.Content;

/// <summary>
/// The name of every scene, as <see cref="SoundCatalog"/> names the sounds: whatever loads or
/// compares a scene names it here, so a behaviour never reaches up to the scene table for a name.
/// Each scene's own class (<c>StartScene.Name</c>, …) is the same constant; the scene table and the
/// content check hold the two together.
/// </summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Start = "Start";
    public const string GetSet = "GetSet";
    public const string Game = "Game";
    public const string Finish = "Finish";
    public const string Stats = "Stats";
    public const string Settings = "Settings";
    public const string MissionField = "MissionField";
    public const string Missions = "Missions";
    public const string Replays = "Replays";
}
