using System.Globalization;
using System.Text;

namespace Halvex.Engine;

/// <summary>
/// Fields of a URL-encoded form, sent in the order they were added. Names and values are
/// percent-encoded as UTF-8 (a space becomes '+'), as browsers send forms.
/// </summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    public WebForm AddField(string name, int value)
        => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The form body: name=value pairs joined by '&amp;'.</summary>
    public string Encode()
    {
        var body = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (body.Length > 0) body.Append('&');
            body.Append(EncodePart(name)).Append('=').Append(EncodePart(value));
        }
        return body.ToString();
    }

    private static string EncodePart(string text) => Uri.EscapeDataString(text).Replace("%20", "+");
}
