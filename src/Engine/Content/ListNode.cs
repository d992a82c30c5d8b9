/*
 * Evaluates a list of value nodes into a T[] or List<T> whose element type is known only at run
 * time. Evaluate looks up a maker for the element type and container kind, and the maker evaluates
 * the items in order with the given resolver. The makers are shared between threads and hold no
 * state of their own, so it does no harm if two threads build the same one at once.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Openfield.Engine;

internal sealed class ListNode(ContentTypeInfo info, ValueNode[] items) : ValueNode
{
    // per element type, made once: fills a typed array or list without setting each item by reflection
    private static readonly ConcurrentDictionary<(Type Element, bool Array), Func<ValueNode[], IValueResolver, object>> Makers = new();

    public override object? Evaluate(IValueResolver resolver)
    {
        var element = info.ElementType!;
        var array = info.Kind == ContentKind.Array;
        // The makers are found by name as private static methods and bound to this delegate type,
        // so their names, access and parameters must stay in step with this lookup.
        var make = Makers.GetOrAdd((element, array), static key =>
            typeof(ListNode).GetMethod(key.Array ? nameof(MakeArray) : nameof(MakeList), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(key.Element)
                .CreateDelegate<Func<ValueNode[], IValueResolver, object>>());
        return make(items, resolver);
    }

    private static object MakeArray<T>(ValueNode[] items, IValueResolver resolver)
    {
        var array = new T[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var value = items[i].Evaluate(resolver);
            // Null fails this test even when T allows null. In an int array, SetValue then stores
            // 0 for it.
            if (value is T typed)
            {
                array[i] = typed;
            }
            else
            {
                // null, or a value the array converts as reflection does
                ((Array)array).SetValue(value, i);
            }
        }

        return array;
    }

    private static object MakeList<T>(ValueNode[] items, IValueResolver resolver)
    {
        var list = new List<T>(items.Length);
        foreach (var item in items)
        {
            var value = item.Evaluate(resolver);
            // Unlike SetValue on an array, IList.Add converts nothing: it takes null only where T
            // can be null, and throws for a value of another type.
            if (value is T typed)
            {
                list.Add(typed);
            }
            else
            {
                ((IList)list).Add(value);
            }
        }

        return list;
    }
}
