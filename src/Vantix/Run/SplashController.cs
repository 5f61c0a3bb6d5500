using Vantix.Content;
using Vantix.Platform;

namespace Vantix.Run;

/// <summary>The splash scene's only logic: it hands over to the start screen at once.</summary>
public sealed class SplashController : Component
{
    private LevelManager? levelManager;

    public override void OnStart()
    {
        levelManager = FindObjectOfType<LevelManager>();
        levelManager?.LoadLevel(SceneNames.Start);
    }
}
