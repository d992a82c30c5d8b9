using System.Collections.Concurrent;

namespace Openfield.Engine;

/// <summary>
/// A shader known by name. The engine's own are drawn by the window's GLSL programs; image
/// kernels that run on the CPU register theirs with <see cref="Register"/>. Shader properties
/// have integer ids from one process-wide lookup, <see cref="PropertyToID"/>.
/// </summary>
public sealed class Shader
{
    /// <summary>Meshes lit by the sun, the ambient colour and fog, times the main texture.</summary>
    public const string Lit = "Lit";

    /// <summary>A UI image: its texture times its tint.</summary>
    public const string UIDefault = "UI/Default";

    /// <summary>A UI image that burns away as "_Progress" goes from 0 to 1, with an edge colour.</summary>
    public const string UIDissolve = "UI/Dissolve";

    /// <summary>A UI image blurred over "_Radius" texels.</summary>
    public const string UIBlur = "UI/Blur";

    private static readonly ConcurrentDictionary<string, Shader> Shaders = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static readonly object IdGate = new();

    // id 0 is never given, so a field left at zero names no property
    private static int _lastId;

    static Shader()
    {
        foreach (var builtIn in (string[])[Lit, UIDefault, UIDissolve, UIBlur])
        {
            Shaders[builtIn] = new Shader(builtIn);
        }
    }

    private Shader(string name)
    {
        this.name = name;
    }

    public string name { get; }

    /// <summary>The shader of that name; null when there is none (names are case-sensitive).</summary>
    public static Shader? Find(string name) => Shaders.GetValueOrDefault(name);

    /// <summary>Makes a shader name known (a CPU kernel's); registering a name twice gives the same shader.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        return Shaders.GetOrAdd(name, static n => new Shader(n));
    }

    /// <summary>Every known shader name, sorted.</summary>
    public static IReadOnlyList<string> KnownNames => [.. Shaders.Keys.Order(StringComparer.Ordinal)];

    /// <summary>
    /// The id of a shader property name: the same name always gives the same id for the life of
    /// the process, different names different ids (from 1 up). Safe from any thread.
    /// </summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Ids.TryGetValue(name, out var id))
        {
            return id;
        }

        lock (IdGate)
        {
            if (Ids.TryGetValue(name, out id))
            {
                return id;
            }

            id = ++_lastId;
            Names[id] = name;
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name behind an id that <see cref="PropertyToID"/> gave; throws for any other number.</summary>
    public static string PropertyName(int id) =>
        Names.TryGetValue(id, out var found) ? found : throw new ArgumentOutOfRangeException(nameof(id), id, "not a shader property id that Shader.PropertyToID gave");

    public override string ToString() => name;
}
