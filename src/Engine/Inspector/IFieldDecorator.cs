namespace Openfield.Engine.Inspector;

/// <summary>Reads a game's own inspector attributes on a field into its decoration; registered on <see cref="InspectorModel.Decorators"/>.</summary>
public interface IFieldDecorator
{
    void Decorate(InspectorField field, FieldDecoration decoration);
}
