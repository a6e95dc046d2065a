// A tiny promotion server for trying the cross-promotion tile on this machine:
//   dotnet run --project tools/PromoServer -- --urls http://127.0.0.1:5080 [--content DIR]
// then start the game with --promotion-url http://127.0.0.1:5080
var builder = WebApplication.CreateBuilder(args);
builder.Logging.ClearProviders();
var app = builder.Build();

var content = app.Configuration["content"] ?? Path.Combine(AppContext.BaseDirectory, "content");
content = Path.GetFullPath(content);
if (!File.Exists(Path.Combine(content, "promotion.json")))
{
    Console.Error.WriteLine($"promotion.json not found in {content}");
    return 2;
}

app.Use(async (ctx, next) =>
{
    Console.WriteLine($"{ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString}");
    await next();
});

app.MapGet("/apps/games/promotion/pandroid_app30.php", () =>
    Results.File(Path.Combine(content, "promotion.json"), "application/json"));

app.MapGet("/apps/games/promotion/{name}", (string name) =>
{
    // Only plain file names from the content folder; nothing above it.
    if (name != Path.GetFileName(name) || name.StartsWith('.') || name.Contains('\\'))
        return Results.NotFound();
    var path = Path.Combine(content, name);
    if (!File.Exists(path)) return Results.NotFound();
    var type = Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };
    return Results.File(path, type);
});

Console.WriteLine($"serving {content}");
app.Run();
return 0;
