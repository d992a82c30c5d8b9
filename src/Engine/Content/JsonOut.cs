using System.Text.Encodings.Web;
using System.Text.Json;

namespace Openfield.Engine;

/// <summary>A JSON tree as the writer builds it; objects keep the order their keys were added in.</summary>
internal abstract class JsonOut
{
    public static JsonOut Null { get; } = new JsonOutValue("null", isText: false);

    public static JsonOut Text(string s) => new JsonOutValue(s, isText: true);

    public static JsonOut Raw(string literal) => new JsonOutValue(literal, isText: false);

    public static JsonOut Bool(bool b) => new JsonOutValue(b ? "true" : "false", isText: false);
}
