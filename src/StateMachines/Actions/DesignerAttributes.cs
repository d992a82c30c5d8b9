namespace Openfield.StateMachines;

// Designer-facing metadata of actions and their parameters. The action browser and the
// inspector read them; the runtime itself only reads Hidden (not a parameter).

/// <summary>The browser category an action is listed under.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ActionCategoryAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Help text of an action or of a parameter.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = false)]
public sealed class HelpAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>Address of a page that explains the action.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class HelpLinkAttribute(string url) : Attribute
{
    public string Url { get; } = url;
}

/// <summary>A section heading shown above the parameter that opens the section.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SectionAttribute(string heading) : Attribute
{
    public string Heading { get; } = heading;
}

/// <summary>The name shown for an action or a parameter in place of its code name.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = false)]
public sealed class TitleAttribute(string title) : Attribute
{
    public string Title { get; } = title;
}

/// <summary>Shows a number parameter as a slider between two bounds.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SliderAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;
}

/// <summary>The parameter must be set for the action to do its work.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>The action writes into this parameter; bind it to a variable to keep the result.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OutputAttribute : Attribute
{
}

/// <summary>A description box shown with a parameter.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoteAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>The kind of object an object parameter expects (shown to the designer).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ObjectTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>A public field that is the action's working state, not a parameter: not shown, not set from files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HiddenAttribute : Attribute
{
}
