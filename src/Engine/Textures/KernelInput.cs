namespace Openfield.Engine;

/// <summary>A named input an image kernel reads from its material, and what kind of value it is.</summary>
public sealed record KernelInput(string Name, KernelInputKind Kind);
