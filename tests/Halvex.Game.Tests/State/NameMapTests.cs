using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Halvex.Game.Tests.State;

/// <summary>docs/NAMES.md maps every game name that does not explain itself; these keep the map whole.</summary>
public partial class NameMapTests
{
    private static readonly Assembly Game = typeof(ClassWideState).Assembly;

    [Fact]
    public void Every_game_type_whose_name_breaks_the_dotnet_conventions_has_a_row_in_the_name_map()
    {
        var map = NameMap();
        var missing = Game.GetTypes()
            .Where(t => !t.IsNested && !t.IsDefined(typeof(CompilerGeneratedAttribute)) && t.Namespace?.StartsWith("Halvex.Game", StringComparison.Ordinal) == true)
            .Select(t => t.Name.Split('`')[0])
            .Where(name => !IsConventionalTypeName(name) && !map.Contains("`" + name + "`", StringComparison.Ordinal))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(missing.Count == 0, "Add these game types to docs/NAMES.md (role, file, tests): " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_file_the_name_map_points_to_exists()
    {
        var gone = PathInMap().Matches(NameMap())
            .Select(m => m.Groups["path"].Value)
            .Distinct()
            .Where(path => !File.Exists(SourceTree.Path(path)) && !Directory.Exists(SourceTree.Path(path)))
            .ToList();

        Assert.True(gone.Count == 0, "docs/NAMES.md points to paths that are not there: " + string.Join(", ", gone));
    }

    [Theory]
    [InlineData("MenuManager", true)]
    [InlineData("WithdrawPanelUI", true)] // a two-letter acronym stays in capitals
    [InlineData("ToastUIController", true)]
    [InlineData("Timer1", true)]
    [InlineData("fetchBalance", false)]
    [InlineData("data", false)]
    [InlineData("MAX_Ads", false)]
    [InlineData("ZBDLoginController", false)] // an acronym of three letters or more is written Zbd
    [InlineData("LevelHUD", false)]
    public void A_type_name_follows_the_conventions_when_it_is_pascal_case_without_underscores_or_long_acronyms(string name, bool conventional) =>
        Assert.Equal(conventional, IsConventionalTypeName(name));

    private static bool IsConventionalTypeName(string name) => ConventionalTypeName().IsMatch(name) && !LongAcronym().IsMatch(name);

    [GeneratedRegex("^[A-Z][A-Za-z0-9]*$")]
    private static partial Regex ConventionalTypeName();

    // Four capitals in a row are an acronym of three or more letters and the next word; three at the end are one.
    [GeneratedRegex("[A-Z]{4}|[A-Z]{3}$")]
    private static partial Regex LongAcronym();

    [GeneratedRegex("`(?<path>(src|tests|tools|bench|docs)/[^`]+)`")]
    private static partial Regex PathInMap();

    private static string NameMap() => File.ReadAllText(SourceTree.Path("docs", "NAMES.md"));
}
