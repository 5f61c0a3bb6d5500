using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>The panel of links to the maker's other games; spawned by the start screen and removed by its close button.</summary>
public sealed class MoreGames : Component
{
    public DataController? dataController;
    public bool onAndroid = true;

    public override void OnStart()
    {
        dataController = FindObjectOfType<DataController>();
        if (dataController != null)
        {
            onAndroid = dataController.isAndroid;
        }
    }

    public void Button_Close() => Remove(GameObject);

    public void Button_Ferrox() => OpenURL(onAndroid ? "ferrox-android" : "ferrox-ios");

    public void Button_Vantix() => OpenURL(onAndroid ? "vantix-android" : "vantix-ios");

    public void Button_Tallowby() => OpenURL("tallowby");

    /// <summary>Opens the page of a link key (see <see cref="LinkBook.MoreGamesSetting"/>).</summary>
    public void OpenURL(string openUrl) => LinkBook.Open(Engine, LinkBook.MoreGamesSetting(openUrl));
}
