namespace Openfield.Engine.Inspector;

/// <summary>Adds sections of its own below an object's components (the state machines on it).</summary>
public interface IInspectorSectionSource
{
    void AddSections(SceneObject obj, InspectorModel model, List<InspectorSection> sections);
}
