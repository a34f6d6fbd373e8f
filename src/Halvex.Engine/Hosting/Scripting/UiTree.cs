using System.Text;
using System.Text.Json;

namespace Halvex.Engine.Scripting;

/// <summary>
/// One widget object as a script sees it. <see cref="Rect"/> is in screen pixels of the playfield,
/// origin top-left. <see cref="Interactable"/>: a press on it reaches a control that takes it (the
/// widget itself, or the button a caption sits on).
/// </summary>
public sealed record UiNode(string Path, string Name, string Text, bool Active, bool Interactable, Rect Rect, Widget Widget)
{
    /// <summary>The control a press on this widget reaches, or null.</summary>
    internal Widget? Handler { get; init; }
}

/// <summary>
/// The widgets of a world's canvases, in tree order (canvases in draw order, parents before children),
/// one node per object that carries a widget, inactive ones included and marked so. A path names the
/// objects from the canvas down; siblings that share a name carry their place among them, <c>Row[2]</c>.
/// </summary>
public sealed class UiTree
{
    private UiTree(IReadOnlyList<UiNode> nodes) => Nodes = nodes;

    public IReadOnlyList<UiNode> Nodes { get; }

    public static UiTree Capture(World world)
    {
        var ui = world.Ui;
        ui.Refresh();
        var taking = new HashSet<Widget>(ui.DrawOrder, ReferenceEqualityComparer.Instance);
        var nodes = new List<UiNode>();
        foreach (var canvas in ui.CanvasesInDrawOrder)
        {
            if (canvas.IsDestroyed || IsNested(canvas)) continue;
            Walk(canvas.Transform, canvas.GameObject.Name, taking, nodes);
        }
        return new UiTree(nodes);
    }

    /// <summary>Active widgets whose object name or shown text is <paramref name="name"/>, in tree order.</summary>
    public IEnumerable<UiNode> Find(string name)
    {
        foreach (var n in Nodes)
            if (n.Active && (n.Name == name || n.Text == name)) yield return n;
    }

    /// <summary>
    /// The tree as a JSON array: <c>{"path","name","text","active","interactable","rect":[x,y,w,h]}</c> per
    /// widget, and for a shown label <c>"textSize":[w,h]</c>, its text as last drawn (the host's own font measure).
    /// </summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartArray();
            foreach (var n in Nodes)
            {
                json.WriteStartObject();
                json.WriteString("path", n.Path);
                json.WriteString("name", n.Name);
                json.WriteString("text", n.Text);
                json.WriteBoolean("active", n.Active);
                json.WriteBoolean("interactable", n.Interactable);
                json.WriteStartArray("rect");
                json.WriteNumberValue(Math.Round(n.Rect.X, 1));
                json.WriteNumberValue(Math.Round(n.Rect.Y, 1));
                json.WriteNumberValue(Math.Round(n.Rect.Width, 1));
                json.WriteNumberValue(Math.Round(n.Rect.Height, 1));
                json.WriteEndArray();
                if (n.Active && n.Widget.GameObject.GetComponent<Label>() is { } label && label.DrawnTextSize != Vector2.Zero)
                {
                    json.WriteStartArray("textSize");
                    json.WriteNumberValue(Math.Round(label.DrawnTextSize.X, 1));
                    json.WriteNumberValue(Math.Round(label.DrawnTextSize.Y, 1));
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Walk(Transform t, string path, HashSet<Widget> taking, List<UiNode> nodes)
    {
        var go = t.GameObject;
        if (go.IsDestroyed) return;
        if (FirstWidget(go) is { } widget)
        {
            var active = false;
            foreach (var c in go.Components)
                if (c is Widget w && taking.Contains(w)) { active = true; break; }
            var handler = active ? UiSystem.FindHandler(widget) : null;
            nodes.Add(new UiNode(path, go.Name, ShownText(go), active, handler is not null && IsInteractable(handler), widget.Rect.ScreenRect, widget)
            {
                Handler = handler,
            });
        }
        // Siblings of the same name (a row of level buttons) are told apart by their place among them.
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var name = children[i].GameObject.Name;
            var same = 0;
            var index = 0;
            for (var j = 0; j < children.Count; j++)
            {
                if (children[j].GameObject.Name != name) continue;
                if (j < i) index++;
                same++;
            }
            Walk(children[i], path + "/" + (same > 1 ? $"{name}[{index}]" : name), taking, nodes);
        }
    }

    private static Widget? FirstWidget(GameObject go)
    {
        // A control before its picture: the node stands for what a press on the object does.
        Widget? first = null;
        foreach (var c in go.Components)
        {
            if (c is not Widget { IsDestroyed: false } w) continue;
            if (w.HandlesPointer) return w;
            first ??= w;
        }
        return first;
    }

    private static string ShownText(GameObject go)
    {
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case InputField field: return field.Text;
                case Dropdown dropdown: return dropdown.SelectedText;
                case Label label:
                    var runs = label.Runs;
                    if (runs.Count == 1) return runs[0].Text;
                    var text = new StringBuilder();
                    foreach (var run in runs) text.Append(run.Text);
                    return text.ToString();
            }
        }
        return "";
    }

    internal static bool IsInteractable(Widget handler) => handler switch
    {
        { Enabled: false } or { IsDestroyed: true } => false,
        Button b => b.Interactable,
        InputField f => f.Interactable,
        Slider s => s.Interactable,
        Dropdown d => d.Interactable,
        _ => handler.HandlesPointer,
    };

    private static bool IsNested(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }
}
