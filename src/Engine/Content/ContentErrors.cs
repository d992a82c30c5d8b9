namespace Openfield.Engine;

/// <summary>Problems found while reading content, each as "file: json path: problem".</summary>
internal sealed class ContentErrors
{
    private readonly List<string> _messages = [];

    public IReadOnlyList<string> Messages => _messages;

    public int Count => _messages.Count;

    public void Add(string file, string jsonPath, string problem) =>
        _messages.Add(jsonPath.Length == 0 ? $"{file}: {problem}" : $"{file}: {jsonPath}: {problem}");

    public void AddRange(ContentErrors other) => _messages.AddRange(other._messages);
}
