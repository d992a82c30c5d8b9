namespace Openfield.Engine;

/// <summary>A plain record, class or struct given as a JSON object.</summary>
internal sealed class ObjectNode(ContentShape shape, (ContentMember Member, ValueNode Value, ContentPath Path)[] members, ContentPath path) : ValueNode
{
    public override object? Evaluate(IValueResolver resolver)
    {
        var values = new (ContentMember Member, object? Value, ContentPath Path)[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            values[i] = (members[i].Member, members[i].Value.Evaluate(resolver), members[i].Path);
        }

        object instance;
        try
        {
            instance = shape.Create(values);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            resolver.Error(path.ToString(), $"{ContentText.TypeName(shape.Type)} could not be made: {ex.InnerException?.Message}");
            return null;
        }

        foreach (var (member, value, path) in values)
        {
            if (member.CtorIndex < 0)
            {
                ContentBinding.Set(member, instance, value, resolver, path);
            }
        }

        return instance;
    }
}
