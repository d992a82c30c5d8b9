/*
 * Holds an object's members in a list, which keeps the order they were added in.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Openfield.Engine;

internal sealed class JsonOutObject : JsonOut
{
    public List<(string Key, JsonOut Value)> Items { get; } = [];

    /// <summary>
    /// Returns the same object so calls can be chained; a repeated key is not merged.
    /// </summary>
    public JsonOutObject Add(string key, JsonOut value)
    {
        Items.Add((key, value));
        return this;
    }
}
