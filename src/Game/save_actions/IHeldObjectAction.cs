using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>
/// A base of the save actions that works on a data object held in one object parameter (a Kest
/// File, a Kest Spreadsheet). <see cref="ActionBase"/> checks and resets that parameter, once for
/// all such bases.
/// </summary>
internal interface IHeldObjectAction
{
    ObjectParam Held { get; set; }

    /// <summary>The editor check's text when the parameter is none.</summary>
    string NoneMessage { get; }
}
