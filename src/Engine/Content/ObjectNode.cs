namespace Openfield.Engine;

/// <summary>A plain record, class or struct given as a JSON object.</summary>
internal sealed class ObjectNode(ContentShape shape, (ContentMember Member, ValueNode Value, string Path)[] members, string path) : ValueNode
{
    public override object? Evaluate(IValueResolver resolver)
    {
        var values = members.Select(m => (m.Member, Value: m.Value.Evaluate(resolver), m.Path)).ToArray();
        object instance;
        try
        {
            instance = shape.Create(member =>
            {
                foreach (var v in values)
                {
                    if (v.Member == member)
                    {
                        return (true, v.Value);
                    }
                }

                return (false, null);
            });
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            resolver.Error(path, $"{ContentText.TypeName(shape.Type)} could not be made: {ex.InnerException?.Message}");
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
