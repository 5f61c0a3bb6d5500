using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// One mission of the missions screen, as its layout defines it. Data only: the screen lists and
/// selects missions by <see cref="missionID"/>; nothing reads the medals yet.
/// </summary>
public sealed class Mission : Component
{
    public int missionID;
    public string missionName = "";
    public string missionDescription = "";
    public int minimumMedals;
}
