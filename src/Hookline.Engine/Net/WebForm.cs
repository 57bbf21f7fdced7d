namespace Hookline.Engine;

/// <summary>Form fields of a form-encoded POST, sent in the order they were added.</summary>
public sealed class WebForm : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public int Count => _fields.Count;

    public void AddField(string name, string? value) => _fields.Add(new(name, value ?? string.Empty));

    /// <summary>The fields for collection initialisers: <c>new WebForm { { "a", "1" } }</c>.</summary>
    public void Add(string name, string? value) => AddField(name, value);

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _fields.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
