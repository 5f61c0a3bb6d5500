using Vantix.Platform;

namespace Vantix.Run;

/// <summary>
/// The one way screens change scene. Loads happen at the end of the frame that asks for them, so a
/// button handler can finish its own work first.
/// </summary>
public sealed class LevelManager : Component
{
    public void LoadLevel(string levelName)
    {
        if (!Engine.Scenes.Load(levelName))
        {
            Warn("No scene named " + levelName);
        }
    }

    /// <summary>The scene after this one in build order; the finish scene directly follows "Game".</summary>
    public void LoadNextLevel()
    {
        var next = Engine.Scenes.CurrentIndex + 1;
        if (!Engine.Scenes.Load(next))
        {
            Warn("No scene after " + Engine.Scenes.CurrentName);
        }
    }

    public void QuitRequest() => Engine.Device.Quit();
}
