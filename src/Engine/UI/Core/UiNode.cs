using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// One active element of a canvas tree as this frame sees it: where its rectangle is on the
/// screen, its graphic, and what the canvas groups and masks above it make of it.
/// </summary>
public readonly record struct UiNode(
    RectTransform rectTransform,
    Graphic? graphic,
    Matrix3x2 toScreen,
    Rect rect,
    float alpha,
    bool blocksRaycasts,
    bool interactable,
    bool clipped,
    Rect clip,
    int depth);
