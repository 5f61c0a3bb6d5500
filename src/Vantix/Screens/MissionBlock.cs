using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>One entry of the missions list; its button selects the mission it stands for.</summary>
public sealed class MissionBlock : Component
{
    public int missionID;
    public MissionControl? missionControl;

    public override void OnStart() => missionControl = FindObjectOfType<MissionControl>();

    public void Button_SelectMissions() => missionControl?.SelectMission(missionID);

    public void SetMission(int mID) => missionID = mID;
}
