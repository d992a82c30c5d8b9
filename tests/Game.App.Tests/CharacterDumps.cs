/*
 * Turns the JSON dumps of a game run into values that tests can compare, going from a dump to its
 * characters section, then to one entry, then to that entry's shape or skin numbers.
 */
using System.Text.Json.Nodes;

namespace Openfield.Game.App.Tests;

/// <summary>Reading the "characters" section of a tour's dumps: avatars by scene, humanoids by path.</summary>
internal static class CharacterDumps
{
    public static readonly string[] WatcherTargets = ["Player/Camera Target", "Reach Ball", "Boulder"];

    /// <summary>
    /// A missing section throws with the run's transcript, so the failed test shows what the game
    /// printed.
    /// </summary>
    public static JsonObject Characters(GameAppRun run, string dump) =>
        run.Dump(dump)["sections"]?["characters"] as JsonObject ?? throw new InvalidDataException($"dump {dump} has no characters section\n{run.Transcript}");

    /// <summary>
    /// Single makes the lookup a check too: no avatar in the scene, or two, throws.
    /// </summary>
    public static JsonObject AvatarIn(GameAppRun run, string dump, string scene) =>
        Characters(run, dump)["avatars"]!.AsArray().Single(a => a!["scene"]!.GetValue<string>() == scene)!.AsObject();

    public static JsonObject Person(GameAppRun run, string dump, string path) =>
        Characters(run, dump)["people"]!.AsArray().Single(p => p!["path"]!.GetValue<string>() == path)!.AsObject();

    public static Dictionary<string, float> Shape(JsonObject avatar) =>
        avatar["shape"]!.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<float>());

    public static float[] Skin(JsonObject avatar) => [.. avatar["skin"]!.AsArray().Select(c => c!.GetValue<float>())];
}
