namespace Openfield.Engine;

/// <summary>A static value that belongs to the current runtime (single instances), so runtimes side by side do not share it.</summary>
public sealed class RuntimeStatic<T> where T : class
{
    public T? Value
    {
        get => Runtime.CurrentOrNull?.GetStatic<T>(this);
        set => Runtime.Current.SetStatic(this, value);
    }
}
