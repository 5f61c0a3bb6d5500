using Vantix.Content.Scenes;
using Vantix.Platform;

namespace Vantix.Desktop;

/// <summary>
/// The start screen's word that the last launch crashed and where its report is: a strip along the
/// bottom, over the screen but taking no pointer or focus, shown on the start screen until the
/// player first leaves it. A windowed program has no terminal, so the log's line alone would go unseen.
/// </summary>
internal sealed class CrashNote : Component
{
    public GameObject? strip;
    private bool _shown;

    public const string ShownLine = "Showing the note of the last launch's crash on the start screen";

    public static string Text(string report) => "Vantix crashed last time. Its report is " + report;

    public override void OnCreate() => GameObject.KeepAcrossScenes();

    public override void OnUpdate()
    {
        var onStart = Engine.Scenes.CurrentName == StartScene.Name;
        if (!onStart && _shown)
        {
            Remove(GameObject);
            return;
        }
        _shown |= onStart;
        if (strip != null && strip.ActiveSelf != onStart)
        {
            strip.SetActive(onStart);
            if (onStart)
            {
                Log(ShownLine);
            }
        }
    }

    public static void Add(Engine engine, string report)
    {
        var root = engine.CreateObject("CrashNoteCanvas");
        var canvas = root.AddComponent<UiCanvas>();
        canvas.ReferenceSize = new System.Numerics.Vector2(720, 1280);
        canvas.SortOrder = 1000;
        canvas.Navigation = false;
        var note = root.AddComponent<CrashNote>();
        var strip = engine.CreateObject("CrashNote", root.Transform);
        var back = strip.AddComponent<UiImage>();
        back.Color = new Color(0.08f, 0.1f, 0.3f, 0.92f);
        back.CornerRadius = 10f;
        back.Place(0.5f, 1f, 0f, -10f, 680f, 86f, 0.5f, 1f);
        var text = engine.CreateObject("CrashNoteText", strip.Transform).AddComponent<UiText>();
        text.Text = Text(report);
        text.FontSize = 20f;
        text.Color = Color.White;
        text.Wrap = true;
        text.Place(0f, 0f, 14f, 4f, 652f, 78f, 0f, 0f);
        strip.SetActive(false);
        note.strip = strip;
    }
}
