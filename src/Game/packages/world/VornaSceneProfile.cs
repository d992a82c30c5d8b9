using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game.Packages.World;

/// <summary>
/// What the world package knows of the scene it runs in: how the player is driven, the sun and
/// the culling distances the scene is drawn with. The location bookmarks read the controller
/// type; the culling defaults fill in the sun when it is missing.
/// </summary>
public sealed class VornaSceneProfile
{
    /// <summary>The World walks its player by clicks behind a follow camera.</summary>
    public EnvironmentControllerType m_controllerType = EnvironmentControllerType.ThirdPerson;

    public Light? m_sunLight;

    public VornaSceneCullingProfile? m_cullingProfile;
}
