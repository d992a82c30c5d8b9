/*
 * Creates a string-keyed dictionary for an element type known only at run time and evaluates the
 * items into it in order; a repeated key keeps its last value.
 */
using System.Collections;

namespace Openfield.Engine;

internal sealed class DictionaryNode(ContentTypeInfo info, (string Key, ValueNode Value)[] items) : ValueNode
{
    public override object? Evaluate(IValueResolver resolver)
    {
        var dictionary = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), info.ElementType!))!;
        foreach (var (key, value) in items)
        {
            dictionary[key] = value.Evaluate(resolver);
        }

        return dictionary;
    }
}
