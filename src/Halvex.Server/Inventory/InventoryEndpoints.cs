/*
 * Serves GET /client/inventory with the signed-in player's items, oldest grant first as the
 * store's query orders them. The player id comes from the request context, not from a parameter,
 * so the route has no way to name another player.
 */
using Halvex.Server.Accounts;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Halvex.Server.Inventory;

public sealed record InventoryItemResponse(string ItemId, string ItemInstanceId, string DisplayName, string? Annotation, DateTime Granted)
{
    /// <summary>
    /// UtcDateTime yields a DateTime of kind Utc, so the JSON time carries a Z.
    /// </summary>
    public static InventoryItemResponse Of(InventoryItem i) => new(i.ItemId, i.ItemInstanceId, i.DisplayName, i.Annotation, i.Granted.UtcDateTime);
}

public sealed record InventoryResponse(IReadOnlyList<InventoryItemResponse> Items);

public static class InventoryEndpoints
{
    public static IEndpointRouteBuilder MapInventory(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/client/inventory").RequirePlayer().MapGet("", GetAsync);
        return app;
    }

    static async Task<Ok<InventoryResponse>> GetAsync(HttpContext http, GameStore store, CancellationToken ct) =>
        TypedResults.Ok(new InventoryResponse((await store.Inventory.GetAsync(http.PlayerId(), ct)).Select(InventoryItemResponse.Of).ToList()));
}
