/*
 * Holds an array's elements in the order they will be written.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Openfield.Engine;

internal sealed class JsonOutArray : JsonOut
{
    public List<JsonOut> Items { get; } = [];
}
