using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Screens;

/// <summary>
/// The start screen: best score, the slowly turning decoration and bobbing title, the main and mode
/// menus, the more-games panel, the rate prompt and the external links. A scene may carry it with
/// only the rate prompt set (the finish scene does, to open the prompt); every other part is optional.
/// </summary>
public sealed class StartScreen : Component
{
    public GameObject? sphere;
    public GameObject? sphere2;

    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 5f;

    public GameObject? titleText;

    /// <summary>Length of one bob leg; in canvas units when the title is a user-interface element.</summary>
    public float titleTextMoveLimit = 5f;

    public float titleTextMoveSpeed = 0.4f;
    public bool titleTextGoingUp;
    public float titleTextMoved;

    public UiText? statsText;
    public GameObject? menuMain;
    public GameObject? menuMode;

    // The buttons into a run, handed over for tools that press them as a player would.
    public UiButton? playButton;
    public UiButton? arcadeButton;
    public LevelManager? levelManager;
    public DataController? dataController;

    /// <summary>The more-games panel (carries <see cref="MoreGames"/>).</summary>
    public ObjectTemplate? moreGamesPanel;

    public ObjectTemplate? rateGamePanel;

    /// <summary>Parent of the spawned panels (an overlay canvas, so focus stays inside them).</summary>
    public Transform? canvasParent;

    public override void OnStart()
    {
        levelManager = FindObjectOfType<LevelManager>();
        dataController = FindObjectOfType<DataController>();
        if (dataController != null && statsText != null)
        {
            statsText.Text = "BEST SCORE : " + GameMath.IntText(dataController.Stats_BestScore);
        }
    }

    public override void OnUpdate()
    {
        // A flat scene has no axis across the screen to turn about: the two spheres spin in the
        // picture plane instead, in opposite senses as they would about the right and left axes.
        var angle = rotateSpeed * DeltaTime;
        if (sphere != null)
        {
            sphere.Transform.LocalRotation += angle;
        }
        if (sphere2 != null)
        {
            sphere2.Transform.LocalRotation -= angle;
        }
        if (titleText != null)
        {
            var step = titleTextMoveSpeed * DeltaTime;
            MoveTitle(titleTextGoingUp ? step : -step);
            titleTextMoved += step;
            if (titleTextMoved >= titleTextMoveLimit)
            {
                titleTextMoved = 0f;
                titleTextGoingUp = !titleTextGoingUp;
            }
        }
    }

    /// <summary>Up is positive; a user-interface title moves in canvas units, whose y grows downwards.</summary>
    private void MoveTitle(float up)
    {
        var rect = titleText!.GetComponent<UiRect>();
        if (rect != null)
        {
            rect.Position += new System.Numerics.Vector2(0f, -up);
        }
        else
        {
            titleText.Transform.Translate(0f, up);
        }
    }

    /// <summary>Opens the page of a link key (see <see cref="LinkBook.StartScreenSetting"/>).</summary>
    public void OpenURL(string openUrl) => LinkBook.Open(Engine, LinkBook.StartScreenSetting(openUrl));

    public void Button_PlayMode()
    {
        menuMain?.SetActive(false);
        menuMode?.SetActive(true);
    }

    public void Button_MoreGamesOpen()
    {
        if (moreGamesPanel != null)
        {
            Spawn(moreGamesPanel, System.Numerics.Vector3.Zero, canvasParent);
        }
    }

    /// <summary>Also called by the finish screen, through the start screen component of its own scene.</summary>
    public void Button_RateGameOpen()
    {
        if (rateGamePanel != null)
        {
            Spawn(rateGamePanel, System.Numerics.Vector3.Zero, canvasParent);
        }
    }
}
