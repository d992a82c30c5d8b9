/*
 * One kept line of a MachineLog; State and Action are null when none was active.
 */
using Openfield.Engine;

namespace Openfield.StateMachines;

public readonly record struct MachineLogEntry(LogLevel Level, string Text, string? State, string? Action, int Frame);
