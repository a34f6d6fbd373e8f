namespace Halvex.Server.Tests.Support;

/// <summary>The server's API description (src/Halvex.Server/API.md), found from the test's folder upwards.</summary>
public static class ApiDescription
{
    public static string Path
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "src", "Halvex.Server", "API.md");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException("src/Halvex.Server/API.md not found above " + AppContext.BaseDirectory);
        }
    }
}
