using System.Globalization;

namespace Halvex.Platform.CloudSave;

/// <summary>The kind of value a cloud-save key holds; each key holds exactly one.</summary>
public enum CloudValueKind
{
    String,
    Bool,
    Int,
}

/// <summary>One stored value: its kind and the value of that kind.</summary>
internal readonly record struct CloudValue(CloudValueKind Kind, string Text, bool Flag, int Number)
{
    public static CloudValue Of(string text) => new(CloudValueKind.String, text, false, 0);
    public static CloudValue Of(bool flag) => new(CloudValueKind.Bool, "", flag, 0);
    public static CloudValue Of(int number) => new(CloudValueKind.Int, "", false, number);

    /// <summary>The text the backend keeps for this value (its save holds strings only).</summary>
    public string ToWireText() => Kind switch
    {
        CloudValueKind.Bool => Flag ? "1" : "0",
        CloudValueKind.Int => Number.ToString(CultureInfo.InvariantCulture),
        _ => Text,
    };

    /// <summary>Reads the backend's text for a value of <paramref name="kind"/>; false when it is no value of that kind.</summary>
    public static bool TryFromWireText(CloudValueKind kind, string text, out CloudValue value)
    {
        switch (kind)
        {
            case CloudValueKind.Bool when text is "1" or "0" or "true" or "false" or "True" or "False":
                value = Of(text is "1" or "true" or "True");
                return true;
            case CloudValueKind.Int when int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number):
                value = Of(number);
                return true;
            case CloudValueKind.String:
                value = Of(text);
                return true;
            default:
                value = default;
                return false;
        }
    }
}
