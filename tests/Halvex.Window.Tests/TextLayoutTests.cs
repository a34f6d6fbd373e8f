using System.Text.Json;

namespace Halvex.Window.Tests;

/// <summary>
/// At every text size the game offers, every text the menu, its panels, the economy's panels and the
/// HUD show fits its box, measured with the window's own font (the script dump's "textSize" against
/// its "rect"). The walk scripts open each panel and dump the widgets.
/// </summary>
public sealed class TextLayoutTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-layout-").FullName;

    public static TheoryData<int, string, string> Walks => new()
    {
        // A development run: the embedded backend draws the wheel's spin from --seed, so the walk always
        // meets a prize and its popup (one piece in eight pays nothing and shows none).
        { 100, "layout-walk.txt", "--development" }, { 125, "layout-walk.txt", "--development" }, { 150, "layout-walk.txt", "--development" },
        { 100, "hud-walk.txt", "--level 1 --autoplay --invincible --offline" }, { 150, "hud-walk.txt", "--level 1 --autoplay --invincible --offline" },
    };

    [WindowTheory]
    [MemberData(nameof(Walks))]
    public void Every_text_fits_its_box(int textSize, string script, string options)
    {
        var work = Directory.CreateDirectory(Path.Combine(_folder, $"{textSize}-{script}")).FullName;
        var args = new List<string> { "--seed", "3", "--text-size", textSize.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", Path.Combine(AppProcess.ScriptsFolder, script) };
        args.AddRange(options.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var run = AppProcess.RunIn(work, TimeSpan.FromMinutes(3), new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = Path.Combine(work, "data") }, [.. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");

        var dumps = Directory.GetFiles(work, "*.json");
        Assert.NotEmpty(dumps);
        var spills = new List<string>();
        var measured = 0;
        foreach (var dump in dumps)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(dump));
            foreach (var node in json.RootElement.EnumerateArray())
            {
                if (!node.GetProperty("active").GetBoolean() || !node.TryGetProperty("textSize", out var size)) continue;
                measured++;
                var rect = node.GetProperty("rect");
                var (w, h) = (size[0].GetDouble(), size[1].GetDouble());
                var (boxW, boxH) = (rect[2].GetDouble(), rect[3].GetDouble());
                if (w > boxW + 1 || h > boxH + 1)
                    spills.Add($"{Path.GetFileName(dump)} {node.GetProperty("path").GetString()} \"{node.GetProperty("text").GetString()}\": {w}x{h} in {boxW}x{boxH}");
            }
        }
        Assert.True(measured > 0, "no dump carried a measured text");
        Assert.True(spills.Count == 0, $"at {textSize} %:\n" + string.Join('\n', spills));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
