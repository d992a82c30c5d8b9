using System.Globalization;
using System.Reflection;
using System.Text;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Masks;

/// <summary>
/// The world-wide evaluation of each biome rule's stack, kept with everything it was worked out
/// from: the world-map terrain, its data and that data's version, where it lies, every setting of
/// every mask in the stack (with the versions of the pictures they read), the sea level and the
/// world's height range. The evaluation does not depend on the tile, so every tile of a world
/// cuts its part out of the same texels; a change to any of these inputs is a different key, and
/// the next bake evaluates again and replaces what was kept for the rule.
/// </summary>
internal sealed class WorldBiomeResults
{
    private static readonly FieldInfo[] MaskFields = Fields(typeof(ImageMask));
    private static readonly FieldInfo[] CollisionFields = Fields(typeof(CollisionMask));

    private readonly Dictionary<string, Kept> _byRule = new(StringComparer.Ordinal);

    /// <summary>Rules whose evaluation is kept.</summary>
    public int Count => _byRule.Count;

    /// <summary>What the bake works from, for a stack whose masks already hold the bake's writes (Multiply on the first).</summary>
    public static Inputs Describe(Terrain worldMap, ImageMask[]? stack, float seaLevel, float minWorldHeight, float maxWorldHeight)
    {
        ArgumentNullException.ThrowIfNull(worldMap);
        var data = worldMap.terrainData!;
        var text = new StringBuilder();
        var pictures = new List<(Texture2D Picture, int Version)>();
        var at = worldMap.GetPosition();
        Append(text, at.X).Append(' ');
        Append(text, at.Y).Append(' ');
        Append(text, at.Z).Append(' ');
        Append(text, data.size.X).Append(' ');
        Append(text, data.size.Y).Append(' ');
        Append(text, data.size.Z).Append(' ').Append(data.heightmapResolution).Append(" | ");
        if (stack is { Length: > 0 })
        {
            Append(text, seaLevel).Append(' ');
            Append(text, minWorldHeight).Append(' ');
            Append(text, maxWorldHeight).Append(" |");
            foreach (var mask in stack)
            {
                text.Append(" [");
                if (mask is not null)
                {
                    Values(text, mask, MaskFields, pictures);
                }

                text.Append(']');
            }
        }

        return new Inputs(worldMap, data, data.version, text.ToString(), [.. pictures]);
    }

    /// <summary>The kept evaluation of the rule when it was made from exactly these inputs.</summary>
    public Kept? Find(string guid, Inputs inputs) =>
        _byRule.TryGetValue(guid, out var kept) && Texture.IsLive(kept.Texture) && kept.From.SameAs(inputs) ? kept : null;

    /// <summary>Keeps a copy of the evaluation in a texture of its own (the one given is a temporary that goes back to the pool).</summary>
    public Kept Keep(string guid, Inputs inputs, RenderTexture evaluated, VornaMultiTerrainOperation operation)
    {
        ArgumentNullException.ThrowIfNull(evaluated);
        var texture = _byRule.TryGetValue(guid, out var old) && Texture.IsLive(old.Texture) && old.Texture.descriptor == evaluated.descriptor
            ? old.Texture
            : null;
        if (texture is null && old is not null && Texture.IsLive(old.Texture))
        {
            Texture.DestroyImmediate(old.Texture);
        }

        texture ??= new RenderTexture(evaluated.descriptor) { name = "World biome " + guid };
        Graphics.Blit(evaluated, texture);
        var kept = new Kept(inputs, texture, operation);
        _byRule[guid] = kept;
        return kept;
    }

    /// <summary>
    /// Lets go of the evaluations an invalidation reaches: those of the rules whose biome search
    /// string and the invalidation's text contain one another ("WorldBiomeMask_" drops them all).
    /// </summary>
    public void Drop(string searchString, Func<string, string> searchStringOf)
    {
        foreach (var guid in _byRule.Keys.ToArray())
        {
            var own = searchStringOf(guid);
            if (own.Contains(searchString, StringComparison.Ordinal) || searchString.Contains(own, StringComparison.Ordinal))
            {
                Texture.DestroyImmediate(_byRule[guid].Texture);
                _byRule.Remove(guid);
            }
        }
    }

    private static FieldInfo[] Fields(Type type) =>
        [.. type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.GetCustomAttribute<ContentIgnoreAttribute>() is null).OrderBy(f => f.MetadataToken)];

    private static void Values(StringBuilder text, object owner, FieldInfo[] fields, List<(Texture2D, int)> pictures)
    {
        foreach (var field in fields)
        {
            text.Append(field.Name).Append('=');
            switch (field.GetValue(owner))
            {
                case null:
                    text.Append('-');
                    break;
                case float f:
                    Append(text, f);
                    break;
                case Texture2D picture:
                    // the picture by reference and version: its texels are what the mask reads
                    text.Append('#').Append(pictures.Count);
                    pictures.Add((picture, picture.version));
                    break;
                case CollisionMask[] collisions:
                    foreach (var collision in collisions)
                    {
                        text.Append('(');
                        Values(text, collision, CollisionFields, pictures);
                        text.Append(')');
                    }

                    break;
                case IFormattable formattable:
                    text.Append(formattable.ToString(null, CultureInfo.InvariantCulture));
                    break;
                case var other:
                    text.Append(other);
                    break;
            }

            text.Append(';');
        }
    }

    /// <summary>A float by its bits, so that values that print alike but differ are told apart.</summary>
    private static StringBuilder Append(StringBuilder text, float value) =>
        text.Append(BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture));

    /// <summary>Everything a world-wide evaluation was made from.</summary>
    internal sealed record Inputs(Terrain WorldMap, TerrainData Data, int DataVersion, string Values, (Texture2D Picture, int Version)[] Pictures)
    {
        public bool SameAs(Inputs other) =>
            ReferenceEquals(WorldMap, other.WorldMap) && !WorldMap.destroyed
            && ReferenceEquals(Data, other.Data) && DataVersion == other.DataVersion
            && string.Equals(Values, other.Values, StringComparison.Ordinal)
            && Pictures.Length == other.Pictures.Length
            && Pictures.Zip(other.Pictures).All(p => ReferenceEquals(p.First.Picture, p.Second.Picture) && p.First.Version == p.Second.Version);
    }

    /// <summary>One rule's evaluation over the world map, and the operation that made it (the stack's masks are handed it again).</summary>
    internal sealed record Kept(Inputs From, RenderTexture Texture, VornaMultiTerrainOperation Operation);
}
