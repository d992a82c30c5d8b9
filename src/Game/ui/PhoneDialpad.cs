using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>The dial pad: each key button appends its digit or sign to the number. Nothing here clears, limits or dials it.</summary>
public sealed class PhoneDialpad : Component
{
    /// <summary>The number dialled so far.</summary>
    public Text? numberText;

    public void AddNumber(string addNumber)
    {
        var field = Wired.Need(numberText, this, nameof(numberText));
        field.text += addNumber;
    }
}
