namespace Halvex.Server.Tests.Support;

/// <summary>The server's API description (src/Halvex.Server/API.md) in the source tree.</summary>
public static class ApiDescription
{
    public static string Path => SourceTree.Path("src", "Halvex.Server", "API.md");
}
