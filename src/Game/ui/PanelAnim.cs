using System.Collections;
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// Pages between menu panels: the page shown fades out, then the new one fades in while it
/// grows from 0.9 to full size. Buttons call <see cref="newPanel"/>; the fades run in the
/// per-frame step and the change routine waits on them.
/// </summary>
public sealed class PanelAnim : Component
{
    [Header("PANEL SETTINGS")]
    public List<SceneObject> panels = [];
    public int currentPanelIndex;
    public SceneObject? currentPanel;
    public CanvasGroup? canvasGroup;

    [Header("ANIMATION SETTINGS")]
    public bool fadeOut;
    public bool fadeIn;

    /// <summary>Opacity change per second.</summary>
    public float fadeFactor = 8f;

    /// <summary>Scale change per second while fading in.</summary>
    public float growRate = 0.5f;

    protected override void Update()
    {
        var dt = runtime.Clock.DeltaTime;
        if (fadeOut)
        {
            Group.alpha -= fadeFactor * dt;
        }

        if (fadeIn)
        {
            Group.alpha += fadeFactor * dt;
            Page.localScale += Vector3.One * growRate * dt;
        }
    }

    /// <summary>Changes to the page at <paramref name="newPage"/> unless it is shown already; a change under way is not stopped.</summary>
    public void newPanel(int newPage)
    {
        if (newPage != currentPanelIndex)
        {
            StartRoutine(nameof(ChangePage), newPage);
        }
    }

    /// <summary>The page change: fade the old page out, switch, fade and grow the new one in, settle it exactly.</summary>
    public IEnumerator ChangePage(int newPage)
    {
        canvasGroup = GroupOf(Wired.Need(currentPanel, this, nameof(currentPanel)));
        canvasGroup.alpha = 1f;
        fadeOut = true;
        fadeIn = false;
        while (Group.alpha > 0f)
        {
            yield return null;
        }

        Wired.Need(currentPanel, this, nameof(currentPanel)).SetActive(false);
        fadeOut = false;
        fadeIn = true;
        currentPanelIndex = newPage;
        currentPanel = panels[newPage];
        currentPanel.SetActive(true);
        canvasGroup = GroupOf(currentPanel);
        canvasGroup.alpha = 0f;
        currentPanel.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);

        // the fields are read anew each frame: a second change started meanwhile takes them over
        while (Group.alpha < 1f || Page.localScale.X < 1f)
        {
            yield return null;
        }

        Group.alpha = 1f;
        Page.localScale = Vector3.One;
        fadeIn = false;
        yield return null;
    }

    private CanvasGroup Group => Wired.Need(canvasGroup, this, nameof(canvasGroup));

    private Transform Page => Wired.Need(currentPanel, this, nameof(currentPanel)).transform;

    private CanvasGroup GroupOf(SceneObject page) => Wired.On<CanvasGroup>(page, this, "page");
}
