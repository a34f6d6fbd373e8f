using Halvex.Server.Storage;

namespace Halvex.Server.Hosting;

/// <summary>
/// Query values and form fields carrying text no store can keep (NUL, unpaired surrogates) are refused
/// 400 before any handler sees them. JSON bodies are checked where they are read
/// (<see cref="StorableText.IsStorableJson"/>), and every value bound to a statement once more.
/// </summary>
public static class StorableInput
{
    public static IApplicationBuilder UseStorableInput(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        var request = http.Request;
        var storable = StorableText.IsStorable(request.Path.Value) && request.Query.All(q => Storable(q.Key, q.Value));
        if (storable && request.HasFormContentType)
        {
            try
            {
                var form = await request.ReadFormAsync(http.RequestAborted);
                storable = form.All(f => Storable(f.Key, f.Value));
            }
            catch (InvalidDataException)
            {
                // The form reader itself refuses a NUL ("%00") in a field.
                storable = false;
            }
        }
        if (!storable)
        {
            await ErrorReplies.WriteAsync(http, StatusCodes.Status400BadRequest, "InvalidRequest", new UnstorableTextException().Message);
            return;
        }
        await next(http);
    });

    static bool Storable(string key, Microsoft.Extensions.Primitives.StringValues values)
    {
        if (!StorableText.IsStorable(key)) return false;
        foreach (var value in values)
            if (value is not null && !StorableText.IsStorable(value)) return false;
        return true;
    }
}
