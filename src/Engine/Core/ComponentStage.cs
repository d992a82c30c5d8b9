/*
 * Life stages of a component, which begins at Constructed and counts as destroyed once at
 * Destroyed.
 */
namespace Openfield.Engine;

internal enum ComponentStage
{
    Constructed,
    Created,
    Started,
    Destroyed,
}
