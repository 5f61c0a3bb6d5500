using System.Numerics;
using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// The missions screen: builds the mission panel from <see cref="UI_Loadout"/> under
/// <see cref="_canvas"/>, fills its list with one <see cref="missionBlock"/> per mission and keeps
/// one mission selected. F rebuilds the panel (a developer aid while laying it out). The player's
/// medals and points are held for a missions mode to come; nothing reads them.
/// </summary>
public sealed class MissionControl : Component
{
    public const string TitlePath = "MissionInfoPanel/Mission-Name";
    public const string DescriptionPath = "MissionInfoPanel/Mission-Description";
    public const string WrapperPath = "Scroll/Viewport/MissionWrapper";

    /// <summary>Look of a list entry: selected entries show their background and a white name.</summary>
    public const float SelectedAlpha = 1f;
    public const float DimmedAlpha = 0.02f;
    public static readonly Color SelectedName = new(1f, 1f, 1f, 1f);
    public static readonly Color DimmedName = new(0.4f, 0.4f, 0.4f, 1f);

    public GameObject? _player;
    public int playerMedals;
    public int playerPoints;
    public Mission[] missions = [];
    public ObjectTemplate? missionBlock;
    public float missionBlockSize = 105f;
    public int missionSelectedID;
    public GameObject? missionSelected;
    public UiText? missionPreviewTitle;
    public UiText? missionPreviewDescription;
    public Transform? _canvas;
    public GameObject? UI_Game;
    public ObjectTemplate? UI_Loadout;
    public GameObject? obj_loadout;

    public override void OnStart() => Loadout();

    public override void OnUpdate()
    {
        if (Input.Pressed(Key.F))
        {
            KillLoadout();
            Loadout();
        }
    }

    public void Loadout()
    {
        UI_Game?.SetActive(false);
        if (UI_Loadout == null || obj_loadout != null)
        {
            return;
        }
        obj_loadout = Spawn(UI_Loadout, Vector3.Zero, _canvas);
        obj_loadout.Transform.LocalScale = Vector2.One;
        missionPreviewTitle = Below<UiText>(TitlePath);
        missionPreviewDescription = Below<UiText>(DescriptionPath);
        MissionRender();
        SelectMission(1);
    }

    public void KillLoadout()
    {
        if (obj_loadout != null)
        {
            Remove(obj_loadout);
            obj_loadout = null;
        }
    }

    public void MissionRender()
    {
        var wrapper = obj_loadout?.Transform.Find(WrapperPath);
        if (wrapper == null || missionBlock == null)
        {
            return;
        }
        wrapper.LocalScale = Vector2.One;
        if (wrapper.GameObject.GetComponent<UiRect>() is { } area)
        {
            area.Height = missionBlockSize * missions.Length;
            area.Position = Vector2.Zero;
        }
        for (var i = 0; i < missions.Length; i++)
        {
            var entry = Spawn(missionBlock, Vector3.Zero, wrapper);
            entry.Transform.LocalScale = Vector2.One;
            if (entry.GetComponent<UiRect>() is { } rect)
            {
                // Canvas y grows downwards, so the list's −size × i is i entries below the top.
                rect.Position = new Vector2(rect.Position.X, missionBlockSize * i);
            }
            if (entry.GetComponent<MissionBlock>() is { } block)
            {
                block.missionID = missions[i].missionID;
            }
            SetLabel(entry, "MissionNumber", GameMath.IntText(i + 1));
            SetLabel(entry, "MissionName", missions[i].missionName);
        }
    }

    /// <summary>
    /// Shows the first mission with this id in the panel and highlights every entry with it. An id
    /// no mission has leaves the panel as it was and dims every entry.
    /// </summary>
    public void SelectMission(int mID)
    {
        var mission = Array.Find(missions, m => m != null && m.missionID == mID);
        if (mission != null)
        {
            if (missionPreviewTitle != null)
            {
                missionPreviewTitle.Text = mission.missionName;
            }
            if (missionPreviewDescription != null)
            {
                missionPreviewDescription.Text = mission.missionDescription;
            }
            missionSelectedID = mID;
            missionSelected = mission.GameObject;
        }
        var wrapper = obj_loadout?.Transform.Find(WrapperPath);
        if (wrapper == null)
        {
            return;
        }
        foreach (var child in wrapper.Children)
        {
            if (child.GameObject.GetComponent<MissionBlock>() is not { } block)
            {
                continue;
            }
            var selected = block.missionID == mID;
            if (child.Find("BG")?.GameObject.GetComponent<UiImage>() is { } bg)
            {
                bg.Color = bg.Color.WithAlpha(selected ? SelectedAlpha : DimmedAlpha);
            }
            if (child.Find("MissionName")?.GameObject.GetComponent<UiText>() is { } name)
            {
                name.Color = selected ? SelectedName : DimmedName;
            }
        }
    }

    private T? Below<T>(string path) where T : class => obj_loadout?.Transform.Find(path)?.GameObject.GetComponent<T>();

    private static void SetLabel(GameObject entry, string name, string text)
    {
        if (entry.Transform.Find(name)?.GameObject.GetComponent<UiText>() is { } label)
        {
            label.Text = text;
        }
    }
}
