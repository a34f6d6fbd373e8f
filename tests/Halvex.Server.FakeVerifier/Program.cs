using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

// A verifier worker for tests. It speaks the real worker's protocol (a ready line, then length-prefixed
// recordings in and one verdict line out) but does not replay anything: the recording's body after the
// run-token prefix is JSON saying what the verdict is, and how the worker should misbehave.
//   { "gameVersion": "…", "level": 2, "score": 100, "loot": 40, "coins": 40, "hearts": 3, "cardXp": 7, "seed": 1,
//     "refuse": "reason", "crash": "always" | "<marker file>" (crash unless the file exists, then create it), "hang": true,
//     "garbage": true (answer a line that is no verdict) }
var version = args.Length >= 2 && args[0] == "--game-version" ? args[1] : "fake-1";
if (args.Contains("--version"))
{
    Console.WriteLine(version);
    return 0;
}
var stdout = Console.OpenStandardOutput();
var stdin = Console.OpenStandardInput();
Write(new JsonObject { ["ready"] = true, ["gameVersion"] = version });
var length = new byte[4];
while (stdin.ReadAtLeast(length, length.Length, throwOnEndOfStream: false) == length.Length)
{
    var file = new byte[BinaryPrimitives.ReadInt32LittleEndian(length)];
    if (stdin.ReadAtLeast(file, file.Length, throwOnEndOfStream: false) < file.Length) return 1;
    Write(Judge(file));
}
return 0;

JsonObject Judge(byte[] file)
{
    if (file.Length < 6 || Encoding.ASCII.GetString(file, 0, 4) != "HVXR") return Refused(null, "not a replay");
    var tokenLength = file[5];
    var token = Encoding.ASCII.GetString(file, 6, tokenLength);
    JsonObject body;
    try
    {
        body = JsonNode.Parse(file.AsSpan(6 + tokenLength))!.AsObject();
    }
    catch (Exception e) when (e is JsonException or InvalidOperationException)
    {
        return Refused(token, "the recording is damaged");
    }
    var crash = (string?)body["crash"];
    if (crash == "always" || crash is not null && !File.Exists(crash))
    {
        if (crash != "always") File.WriteAllText(crash, "crashed once");
        Console.Error.WriteLine("fake verifier: crashing as asked");
        Environment.Exit(3);
    }
    if ((bool?)body["hang"] == true) Thread.Sleep(Timeout.Infinite);
    if ((bool?)body["garbage"] == true) return new JsonObject { ["hello"] = "not a verdict" };
    var recorded = (string?)body["gameVersion"] ?? version;
    if (recorded != version) return Refused(token, $"recorded by game version {recorded}; this verifier runs {version}", recorded);
    if ((string?)body["refuse"] is { } reason) return Refused(token, reason);
    return new JsonObject
    {
        ["verified"] = true, ["gameVersion"] = version, ["level"] = Number("level"), ["seed"] = Number("seed"), ["score"] = Number("score"),
        ["loot"] = Number("loot"), ["coins"] = Number("coins"), ["hearts"] = Number("hearts"), ["cardXp"] = Number("cardXp"),
        ["runToken"] = token, ["reason"] = null,
    };

    long Number(string name) => (long?)body[name] ?? 0;
}

JsonObject Refused(string? token, string reason, string? recorded = null) => new()
{
    ["verified"] = false, ["gameVersion"] = recorded ?? version, ["level"] = 0, ["seed"] = 0, ["score"] = 0, ["loot"] = 0, ["coins"] = 0,
    ["hearts"] = 0, ["cardXp"] = 0, ["runToken"] = token, ["reason"] = reason,
};

void Write(JsonObject line)
{
    stdout.Write(Encoding.UTF8.GetBytes(line.ToJsonString() + "\n"));
    stdout.Flush();
}
