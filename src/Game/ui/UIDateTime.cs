using System.Globalization;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// The phone's clock and date texts, written every frame from the local clock in the player's
/// culture (its AM/PM designators, its ":" and "/" separators). The clock is read again for each
/// text, as each text is its own formatting of "now".
/// </summary>
public sealed class UIDateTime : Component
{
    [Header("TEXTS")]
    public Text? timeText;
    public Text? dateText;
    public Text? amPmText;

    /// <summary>Laid out with the scene; this component leaves them alone.</summary>
    [Header("LOCK SCREEN")]
    public Text? hourText;
    public Text? minuteText;

    [Header("SETTINGS")]
    public bool amPmFormat = true;
    public bool dontSeperate;
    public bool seperateAmPm;

    protected override void Update()
    {
        var culture = CultureInfo.CurrentCulture;
        if (seperateAmPm)
        {
            AmPm.text = LocalClock.Now.ToString("tt", culture);
        }

        string time;
        string date;
        if (amPmFormat && dontSeperate)
        {
            time = "hmm tt";
            date = "Mdyyyy";
        }
        else if (amPmFormat)
        {
            time = "h:mm tt";
            date = "M.d.yyyy";
        }
        else if (dontSeperate)
        {
            // reads whatever the AM/PM text shows, which only stays current with seperateAmPm
            time = AmPm.text == "PM" ? "✦<b>hh</b>mm" : "☀<b>hh</b>mm";
            date = "Mdyyyy";
        }
        else
        {
            time = "h:mm";
            date = "M.d.yyyy";
        }

        Wired.Need(timeText, this, nameof(timeText)).text = LocalClock.Now.ToString(time, culture);
        Wired.Need(dateText, this, nameof(dateText)).text = LocalClock.Now.ToString(date, culture);
    }

    private Text AmPm => Wired.Need(amPmText, this, nameof(amPmText));
}
