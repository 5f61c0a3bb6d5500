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
        // The texts change twice a second at most: they are written only then (or on the first frame).
        var size = Engine.ScreenSize;
        if (_shown && _shownRate == m_lastFramerate && _shownMin == m_MinFrames && _shownMax == m_MaxFrames && _shownSize == size)
        {
            return;
        }
        (_shown, _shownRate, _shownMin, _shownMax, _shownSize) = (true, m_lastFramerate, m_MinFrames, m_MaxFrames, size);
        if (currentFPS != null)
        {
            currentFPS.Text = GameMath.FloatText(m_lastFramerate) + " fps";
        }
        if (minmaxFPS != null)
        {
            minmaxFPS.Text = "Min/Max FPS " + GameMath.FloatText(m_MinFrames) + " / " + GameMath.FloatText(m_MaxFrames);
        }
        if (screenRes != null)
        {
            screenRes.Text = GameMath.IntText((int)size.X) + "x" + GameMath.IntText((int)size.Y);
        }
    }

    private bool _shown;
    private float _shownRate;
    private float _shownMin;
    private float _shownMax;
    private System.Numerics.Vector2 _shownSize;
}
