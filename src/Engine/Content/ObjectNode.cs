/*
 * Evaluates the member nodes of one JSON object and makes an instance of the shape's type from
 * them. A shape that takes values gets them all through Create; otherwise the instance is made
 * empty and the values wait in an array reused by the current thread. On both ways, members with a
 * negative CtorIndex are set afterwards through ContentBinding. A constructor that throws is
 * reported at this node's path and the result is null.
 */
namespace Openfield.Engine;

/// <summary>A plain record, class or struct given as a JSON object.</summary>
internal sealed class ObjectNode(ContentShape shape, (ContentMember Member, ValueNode Value, ContentPath Path)[] members, ContentPath path) : ValueNode
{
    // records nest, so a few arrays deep; a record of many members brings its own
    [ThreadStatic]
    private static Stack<(ContentMember Member, object? Value, ContentPath Path)[]>? t_values;

    public override object? Evaluate(IValueResolver resolver)
    {
        if (shape.TakesValues)
        {
            // Exactly as long as the members, since Create gets the whole array; a pooled one may
            // have unused entries at its end.
            var values = new (ContentMember Member, object? Value, ContentPath Path)[members.Length];
            Evaluate(resolver, values);
            return Make(resolver, values);
        }

        // a constructor that takes nothing: the values wait in an array this thread keeps, not one per record
        var kept = t_values ??= new Stack<(ContentMember Member, object? Value, ContentPath Path)[]>();
        // The array leaves the stack while in use, so a nested record evaluated on this thread
        // cannot overwrite it. Only the top one is considered: for 20 members and a top array of
        // 16, a new one of 20 is made, while 3 members with none kept get one of 16.
        var pooled = kept.Count > 0 && kept.Peek().Length >= members.Length ? kept.Pop() : new (ContentMember Member, object? Value, ContentPath Path)[Math.Max(members.Length, 16)];
        try
        {
            var values = pooled.AsSpan(0, members.Length);
            Evaluate(resolver, values);
            object instance;
            try
            {
                instance = shape.Create([]);
            }
            catch (System.Reflection.TargetInvocationException ex)
            {
                resolver.Error(path.ToString(), $"{ContentText.TypeName(shape.Type)} could not be made: {ex.InnerException?.Message}");
                return null;
            }

            foreach (var (member, value, at) in values)
            {
                if (member.CtorIndex < 0)
                {
                    ContentBinding.Set(member, instance, value, resolver, at);
                }
            }

            return instance;
        }
        finally
        {
            // Runs after failures too. Clearing the used part keeps the pooled array from holding
            // on to this record's values.
            pooled.AsSpan(0, members.Length).Clear();
            // Each thread keeps at most eight arrays; further ones are left to the garbage
            // collector.
            if (kept.Count < 8)
            {
                kept.Push(pooled);
            }
        }
    }

    private void Evaluate(IValueResolver resolver, Span<(ContentMember Member, object? Value, ContentPath Path)> values)
    {
        for (var i = 0; i < members.Length; i++)
        {
            values[i] = (members[i].Member, members[i].Value.Evaluate(resolver), members[i].Path);
        }
    }

    private object? Make(IValueResolver resolver, (ContentMember Member, object? Value, ContentPath Path)[] values)
    {
        object instance;
        // Only an exception thrown inside the constructor becomes a content error; any other from
        // Create passes to the caller.
        try
        {
            instance = shape.Create(values);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            resolver.Error(path.ToString(), $"{ContentText.TypeName(shape.Type)} could not be made: {ex.InnerException?.Message}");
            return null;
        }

        foreach (var (member, value, at) in values)
        {
            // An index of 0 or more marks a constructor parameter, whose value went in through
            // Create.
            if (member.CtorIndex < 0)
            {
                ContentBinding.Set(member, instance, value, resolver, at);
            }
        }

        return instance;
    }
}
