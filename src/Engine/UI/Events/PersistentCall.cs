using System.Reflection;

namespace Openfield.Engine.UI;

/// <summary>
/// A call a scene binds to an event: a public method (or writable property) of a target object
/// or component, with nothing, a constant argument, or the event's own value.
/// </summary>
public sealed class PersistentCall
{
    internal PersistentCall(object target, MemberInfo member, PersistentCallMode mode, object? argument)
    {
        this.target = target;
        Member = member;
        this.mode = mode;
        this.argument = argument;
    }

    /// <summary>The scene object or component called.</summary>
    public object target { get; }

    public string methodName => Member.Name;

    public PersistentCallMode mode { get; }

    /// <summary>The constant passed in <see cref="PersistentCallMode.Constant"/> mode.</summary>
    public object? argument { get; }

    internal MemberInfo Member { get; }

    /// <summary>The type of the one argument, or null for a method without.</summary>
    public Type? parameterType => PersistentCallBinder.ParameterOf(Member);

    internal PersistentCall Retarget(object newTarget, object? newArgument) => new(newTarget, Member, mode, newArgument);

    internal void Invoke(object? eventValue)
    {
        if (target is Component { destroyed: true } or SceneObject { destroyed: true })
        {
            return;
        }

        object?[] args = mode switch
        {
            PersistentCallMode.Void => [],
            PersistentCallMode.Constant => [argument],
            _ => [eventValue],
        };
        try
        {
            switch (Member)
            {
                case MethodInfo method:
                    method.Invoke(target, args);
                    break;
                case PropertyInfo property:
                    property.SetValue(target, args[0]);
                    break;
            }
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}
