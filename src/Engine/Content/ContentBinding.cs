namespace Openfield.Engine;

internal static class ContentBinding
{
    /// <summary>Sets one member; a setter that refuses the value is a content error, not a crash.</summary>
    public static void Set(ContentMember member, object target, object? value, IValueResolver resolver, ContentPath path)
    {
        try
        {
            member.Set(target, value);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            resolver.Error(path.ToString(), $"{ContentText.TypeName(target.GetType())} refused the value: {ex.InnerException?.Message}");
        }
        catch (ArgumentException ex)
        {
            resolver.Error(path.ToString(), $"{ContentText.TypeName(target.GetType())} refused the value: {ex.Message}");
        }
    }
}
