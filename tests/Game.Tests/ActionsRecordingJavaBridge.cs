using System.Globalization;
using Openfield.Game.Packages.Android;

namespace Openfield.Game.Tests;

/// <summary>
/// A Java bridge that records every call as text with its argument types ("vibrator.vibrate(long 500)"),
/// so tests check names, 64-bit widths and order. The player class hands out an activity whose
/// "getSystemService" hands out the vibrator.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    public bool IsAndroid { get; set; } = true;

    public List<string> Calls { get; } = [];

    /// <summary>Only the calls made on the vibrator service.</summary>
    public string[] VibratorCalls => Calls.Where(c => c.StartsWith("vibrator.", StringComparison.Ordinal)).ToArray();

    public IJavaClass OpenClass(string className)
    {
        Calls.Add($"open {className}");
        return new RecordingClass(this, className);
    }

    internal static string Format(object arg) => arg switch
    {
        long l => $"long {l.ToString(CultureInfo.InvariantCulture)}",
        int i => $"int {i.ToString(CultureInfo.InvariantCulture)}",
        long[] a => $"long[] {{{string.Join(", ", a.Select(v => v.ToString(CultureInfo.InvariantCulture)))}}}",
        string s => $"\"{s}\"",
        _ => $"{arg.GetType().Name} {arg}",
    };

    private sealed class RecordingClass(RecordingJavaBridge bridge, string name) : IJavaClass
    {
        public string ClassName => name;

        public IJavaObject? GetStaticObject(string fieldName)
        {
            bridge.Calls.Add($"static {fieldName}");
            return fieldName == "currentActivity" ? new RecordingObject(bridge, "activity") : null;
        }
    }

    private sealed class RecordingObject(RecordingJavaBridge bridge, string label) : IJavaObject
    {
        public void Call(string methodName, params object[] args) => Record(methodName, args);

        public IJavaObject? CallObject(string methodName, params object[] args)
        {
            Record(methodName, args);
            return methodName == "getSystemService" && args is ["vibrator"] ? new RecordingObject(bridge, "vibrator") : null;
        }

        private void Record(string methodName, object[] args) =>
            bridge.Calls.Add($"{label}.{methodName}({string.Join(", ", args.Select(Format))})");
    }
}
