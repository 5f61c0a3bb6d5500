using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// The frame-rate and screen-size readout of the stored debug mode. With the mode off it removes
/// itself and its display on its first frame; a scene opened without the data store (a developer
/// opening it by name) shows it. The rate is measured over intervals of
/// <see cref="m_refreshTime"/> seconds, so it reads 0 until the first interval is complete.
/// </summary>
public sealed class DebugController : Component
{
    public DataController? dataController;
    public bool debugModeEnabled;
    public GameObject? uiArea;
    public int m_frameCounter;
    public float m_timeCounter;
    public float m_lastFramerate;
    public float m_refreshTime = 0.5f;
    public float m_MaxFrames;
    public float m_MinFrames;
    public UiText? currentFPS;
    public UiText? minmaxFPS;
    public UiText? screenRes;

    public override void OnStart()
    {
        dataController = FindObjectOfType<DataController>();
        if (dataController == null)
        {
            debugModeEnabled = true;
            return;
        }
        debugModeEnabled = dataController.debugMode;
        if (!debugModeEnabled)
        {
            if (uiArea != null)
            {
                Remove(uiArea);
            }
            Remove(GameObject);
        }
    }

    public override void OnUpdate()
    {
        if (!debugModeEnabled)
        {
            return;
        }
        float f;
        if (m_timeCounter < m_refreshTime)
        {
            m_timeCounter += DeltaTime;
            m_frameCounter += 1;
            f = m_lastFramerate;
        }
        else
        {
            f = m_frameCounter / m_timeCounter;
            m_lastFramerate = f;
            m_frameCounter = 0;
            m_timeCounter = 0f;
        }
        if (f > m_MaxFrames)
        {
            m_MaxFrames = f;
        }
        if (f < m_MinFrames || m_MinFrames == 0f)
        {
            m_MinFrames = f;
        }
        SetText(currentFPS, GameMath.FloatText(m_lastFramerate) + " fps");
        SetText(minmaxFPS, "Min/Max FPS " + GameMath.FloatText(m_MinFrames) + " / " + GameMath.FloatText(m_MaxFrames));
        var size = Engine.ScreenSize;
        SetText(screenRes, GameMath.IntText((int)size.X) + "x" + GameMath.IntText((int)size.Y));
    }

    /// <summary>Only a changed text is set: a label lays itself out again on every change.</summary>
    private static void SetText(UiText? label, string text)
    {
        if (label != null && label.Text != text)
        {
            label.Text = text;
        }
    }
}
