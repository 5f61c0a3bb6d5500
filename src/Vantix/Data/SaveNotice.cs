using Vantix.Platform;

namespace Vantix.Data;

/// <summary>
/// Tells the player, on every screen, that their progress is not being saved while the preference
/// store cannot write its file (a folder in its place, a full or read-only disk). Without it the
/// only trace would be a line in the developer log, and the player would lose their name, identity
/// and statistics at the next launch without warning. It hides again once a save goes through.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string NoticeText = "Progress is not being saved: the save file can't be written.";

    /// <summary>The notice itself (a child of this object), shown only while saving fails.</summary>
    public GameObject? notice;

    public override void OnCreate() => GameObject.KeepAcrossScenes();

    public override void OnUpdate()
    {
        var failing = Engine.Preferences.SaveFailing;
        if (notice != null && notice.ActiveSelf != failing)
        {
            notice.SetActive(failing);
            if (failing)
            {
                Log("Showing the notice that progress is not being saved");
            }
        }
    }
}
