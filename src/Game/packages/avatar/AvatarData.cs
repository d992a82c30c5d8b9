namespace Openfield.Game.Packages.Avatar;

/// <summary>What a completed rebuild hands its listeners: the avatar, the rebuild's number (1 for the first build) and the shape values it was built with.</summary>
public sealed record AvatarData(CharacterAvatar avatar, int rebuild, IReadOnlyDictionary<string, float> shapeValues);
