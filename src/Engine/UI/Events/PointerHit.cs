using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>What lies under the pointer: a UI element (its graphic) or an object with a collider seen by the main camera.</summary>
public readonly record struct PointerHit(SceneObject sceneObject, bool isUi, Vector2 screenPosition, Vector3 worldPosition, float distance, Graphic? graphic, Collider? collider);
