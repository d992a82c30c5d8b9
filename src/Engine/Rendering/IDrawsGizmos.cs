namespace Openfield.Engine;

/// <summary>A component with authoring markers: asked for them each drawn frame while the world is edited, never in play.</summary>
public interface IDrawsGizmos
{
    /// <summary>Markers shown whether or not the object is selected.</summary>
    void OnDrawGizmos();

    /// <summary>Markers shown while the object is the selected one.</summary>
    void OnDrawGizmosSelected();
}
