namespace Openfield.Engine;

/// <summary>Names of the 32 layers. Layer 2 is "Ignore Raycast", left out of the default query mask.</summary>
public sealed class LayerRegistry
{
    private readonly string[] _names = new string[32];

    public LayerRegistry()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public const int IgnoreRaycast = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    /// <summary>-1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public void Define(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
        }

        _names[layer] = name;
    }

    /// <summary>A mask of the named layers; unknown names are an error so a typo does not silently hit nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer < 0)
            {
                throw new ArgumentException($"Layer '{n}' is not defined", nameof(names));
            }

            mask |= 1 << layer;
        }

        return mask;
    }
}
