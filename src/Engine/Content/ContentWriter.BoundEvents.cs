/*
 * Writes a bound event's calls as a JSON array in call order, going through ObjectReference for
 * each target and back through Value for a constant argument.
 */
using Openfield.Engine.UI;

namespace Openfield.Engine;

/// <summary>Bound events: the list of calls, each its target, method and argument, as the reader takes them.</summary>
internal sealed partial class ContentWriter
{
    private JsonOutArray BoundCalls(BoundEvent e, string path, int depth)
    {
        var array = new JsonOutArray();
        var i = 0;
        foreach (var call in e.persistentCalls)
        {
            var at = ContentText.Index(path, i++);
            var target = call.target is Component c
                ? ObjectReference(c.sceneObject, c, ContentText.Member(at, "target"))
                : ObjectReference((SceneObject)call.target, null, ContentText.Member(at, "target"));
            var node = new JsonOutObject().Add("target", target).Add("method", JsonOut.Text(call.methodName));
            // A constant call carries an argument, written by the call's own parameter type and
            // one level deeper; a dynamic call is only marked. Any other mode writes just the
            // target and method.
            if (call.mode == PersistentCallMode.Constant)
            {
                node.Add("argument", Value(call.argument, ContentTypeInfo.Of(call.parameterType!), ContentText.Member(at, "argument"), depth + 1));
            }
            else if (call.mode == PersistentCallMode.Dynamic)
            {
                node.Add("dynamic", JsonOut.Bool(true));
            }

            array.Items.Add(node);
        }

        return array;
    }
}
