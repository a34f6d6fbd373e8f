namespace Halvex.Game.FortuneWheel;

/// <summary>A spin the server drew: its id, the piece, the turns and easing of the spin onto it, and the prize.</summary>
public sealed record WheelDraw(string? SpinId, int Piece, int Turns, int Easing, string Category, long Amount)
{
    /// <summary>The "spinWheel" reply's data; null when it is not one.</summary>
    public static WheelDraw? Read(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var d = doc.RootElement;
            var draw = new WheelDraw(d.GetProperty("spinId").GetString(), d.GetProperty("piece").GetInt32(), d.GetProperty("turns").GetInt32(),
                d.GetProperty("easing").GetInt32(), d.GetProperty("category").GetString() ?? "", d.GetProperty("amount").GetInt64());
            return draw.Piece >= 0 && draw.Turns is > 0 and < 100 && draw.Easing is >= 0 and <= 2 ? draw : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }
}
