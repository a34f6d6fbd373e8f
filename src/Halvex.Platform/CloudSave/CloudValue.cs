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
}
