using Vantix.Content;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Screens;

/// <summary>The mission panel's navigation: back to the start screen, and a next step that launches nothing yet.</summary>
public sealed class MissionLoadout : Component
{
    public LevelManager? levelManager;

    public override void OnStart() => levelManager = FindObjectOfType<LevelManager>();

    /// <summary>Missions cannot be flown yet, so there is nothing to go on to.</summary>
    public void Button_Next()
    {
    }

    public void Button_Back() => levelManager?.LoadLevel(SceneNames.Start);
}
