/*
 * A leaf value: text to be quoted and escaped, or a literal written unchanged.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Openfield.Engine;

internal sealed class JsonOutValue(string text, bool isText) : JsonOut
{
    public string Value { get; } = text;

    public bool IsText { get; } = isText;
}
