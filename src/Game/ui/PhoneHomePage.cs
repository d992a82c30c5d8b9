using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// Moves the home screen's page indicator after the home scroll: from 0.7 of the way on, the
/// second page counts as shown. The state is asked for every frame; asking again for the state
/// that plays lets it go on.
/// </summary>
public sealed class PhoneHomePage : Component
{
    public const string ToSecondPage = "PPI 1 to 2";
    public const string ToFirstPage = "PPI 2 to 1";

    /// <summary>The page indicator, with the states "PPI 1 to 2" and "PPI 2 to 1".</summary>
    public Animator? indicatorAnimator;

    /// <summary>The home screen's scroll position, 0 (first page) to 1 (second page).</summary>
    public Scrollbar? homeScroll;

    protected override void Update()
    {
        // widened before the comparison: a bar at 0.7f sits just below 0.7 and stays on the first page
        double value = Wired.Need(homeScroll, this, nameof(homeScroll)).value;
        Wired.Need(indicatorAnimator, this, nameof(indicatorAnimator)).Play(value >= 0.7 ? ToSecondPage : ToFirstPage);
    }
}
