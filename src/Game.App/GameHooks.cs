using System.Reflection;
using Openfield.Engine;

namespace Openfield.App;

/// <summary>
/// The game's entry points, found by name: the game assembly grows alongside this executable,
/// and a missing entry point is reported instead of breaking the build.
/// </summary>
public static class GameHooks
{
    public const string BootType = "Openfield.Game.GameBoot";
    public const string GeneratorType = "Openfield.Game.World.TileWorldGenerator";

    private static Assembly? _game;

    /// <summary>The game assembly, loaded once; null when it cannot be.</summary>
    public static Assembly? GameAssembly
    {
        get
        {
            if (_game is null)
            {
                try
                {
                    _game = Assembly.Load(new AssemblyName("Game"));
                }
                catch (IOException)
                {
                    return null;
                }
            }

            return _game;
        }
    }

    /// <summary><c>GameBoot.Start(Runtime)</c>; null when the game has none yet.</summary>
    public static Action<Runtime>? FindBoot()
    {
        var method = GameAssembly?.GetType(BootType)?.GetMethod("Start", BindingFlags.Public | BindingFlags.Static, [typeof(Runtime)]);
        return method is null ? null : runtime => Invoke(method, [runtime]);
    }

    /// <summary><c>TileWorldGenerator.Generate(string contentRoot, int seed)</c>; null when the game has none yet.</summary>
    public static Action<string, int>? FindGenerator()
    {
        var method = GameAssembly?.GetType(GeneratorType)?.GetMethod("Generate", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(int)]);
        return method is null ? null : (root, seed) => Invoke(method, [root, seed]);
    }

    /// <summary>The seed the committed world was made with (the generator's <c>CommittedSeed</c>), so a bare generate-world remakes it.</summary>
    public static int? CommittedSeed() =>
        GameAssembly?.GetType(GeneratorType)?.GetField("CommittedSeed", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as int?;

    private static void Invoke(MethodInfo method, object[] args)
    {
        try
        {
            method.Invoke(null, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}
