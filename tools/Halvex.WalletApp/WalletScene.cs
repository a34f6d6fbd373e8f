/*
 * Builds the wallet window's one scene from a WalletRequest and holds the player's choice for the
 * program that runs the host. Build lays out the request and wires both buttons to Finish, which
 * stores the complete answer line in the static Answer and then asks the application to quit. The
 * program reads Answer once the host's Run has returned, and prints a failure line if it is still
 * null.
 */
using Halvex.Engine;

namespace Halvex.WalletApp;

/// <summary>The stand-in's one screen: the request and the two answers.</summary>
public static class WalletScene
{
    /// <summary>The answer chosen on screen; null until a button was pressed.</summary>
    public static string? Answer;

    private static readonly Color Ink = Color.FromHex("#0B0716");
    private static readonly Color Cyan = Color.FromHex("#27E8FF");
    private static readonly Color Lime = Color.FromHex("#A6FF3D");
    private static readonly Color Red = Color.FromHex("#FF3D4E");
    private static readonly Color Text = Color.FromHex("#F4F0FF");

    public static void Build(WalletRequest request)
    {
        new GameObject("Camera").AddComponent<Camera>();
        var canvas = new GameObject("WalletCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch = true);
        Box(canvas.Transform, "Background", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, true).AddComponent<Image>(i => i.Color = Ink);
        Label(canvas.Transform, "Title", "HALVEX WALLET", 150, 52, Cyan);
        Label(canvas.Transform, "StandIn", "desktop stand-in of the companion app", 210, 24, Text.WithAlpha(0.7f));
        Label(canvas.Transform, "Asked", "The game asks to withdraw", 330, 30, Text);
        Label(canvas.Transform, "Amount", request.Amount + " " + request.Symbol, 400, 64, Lime);
        Label(canvas.Transform, "Client", "client: " + request.ClientId, 470, 24, Text.WithAlpha(0.7f));
        // Pressing APPROVE can still give a TransactionFailed line: WalletAnswer.For refuses an
        // amount that is not a positive number, such as "0" or an empty one.
        Button(canvas.Transform, "Approve", "APPROVE", 600, Lime, () => Finish(WalletAnswer.For(request, approved: true)));
        Button(canvas.Transform, "Decline", "DECLINE", 700, Red, () => Finish(WalletAnswer.For(request, approved: false)));
    }

    private static void Finish(string answer)
    {
        // Stored before quitting, since a null Answer after the run is reported as the player
        // having closed the wallet.
        Answer = answer;
        Application.Quit();
    }

    private static GameObject Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool stretch = false) =>
        UiRect.Place(name, parent, anchor, anchor, position, size, stretch);

    /// <summary>
    /// The box height follows the font at 1.3 times its size, so the amount at size 64 gets 500 by
    /// 83.2.
    /// </summary>
    private static void Label(Transform parent, string name, string text, float y, float size, Color color) =>
        Box(parent, name, new(0.5f, 0f), new(0, y), new(500, size * 1.3f)).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = true;
        });

    private static void Button(Transform parent, string name, string caption, float y, Color color, Action onClick)
    {
        var go = Box(parent, name, new(0.5f, 0f), new(0, y), new(380, 80));
        go.AddComponent<Button>(b => b.Color = color).AddListener(onClick);
        // The caption is a child of the button's box with the same 380 by 80 size, so change both
        // sizes together.
        Box(go.Transform, name + " Text", new(0.5f, 0.5f), Vector2.Zero, new(380, 80)).AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontSize = 34;
            l.Color = Ink;
            l.Bold = true;
        });
    }
}
