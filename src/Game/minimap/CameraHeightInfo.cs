namespace Openfield.Game.Minimap;

/// <summary>Heights found under the map camera; kept for scenes that carry it, nothing in the game reads it.</summary>
public record struct CameraHeightInfo(float topmost, float lowermost, float delta, bool foundAHit);
