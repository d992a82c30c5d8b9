using System.Collections;

namespace Openfield.Engine;

internal sealed class ListNode(ContentTypeInfo info, ValueNode[] items) : ValueNode
{
    public override object? Evaluate(IValueResolver resolver)
    {
        var element = info.ElementType!;
        if (info.Kind == ContentKind.Array)
        {
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Evaluate(resolver), i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Length)!;
        foreach (var item in items)
        {
            list.Add(item.Evaluate(resolver));
        }

        return list;
    }
}
