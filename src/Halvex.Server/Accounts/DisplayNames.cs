using System.Globalization;
using System.Text;

namespace Halvex.Server.Accounts;

/// <summary>
/// Display names as players see them: NFKC-normalised and trimmed before anything else, so width
/// variants, ligatures and stray spaces cannot make a second "Ann"; compared without case. Invisible
/// characters and names without a letter are refused, and so are names that mix Latin, Greek and
/// Cyrillic letters, the scripts whose letters look alike ("Аnn" with a Cyrillic А).
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = 25;

    public static string Normalize(string name) => name.Normalize(NormalizationForm.FormKC).Trim();

    /// <summary>The key two names collide on: the normalised name without case.</summary>
    public static string Key(string normalized) => normalized.ToUpperInvariant().ToLowerInvariant();

    /// <summary>Why the (normalised) name is refused, or null when it is fine.</summary>
    public static string? Problem(string? normalized)
    {
        if (string.IsNullOrEmpty(normalized)) return "The display name must not be empty.";
        if (normalized.Length > MaxLength) return $"The display name may have at most {MaxLength} characters.";
        var scripts = new HashSet<string>();
        var letters = 0;
        for (var i = 0; i < normalized.Length; i++)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(normalized, i);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || category == UnicodeCategory.Surrogate && !char.IsSurrogatePair(normalized, i))
                return "The display name may not contain control, invisible or unassigned characters.";
            if (char.IsHighSurrogate(normalized[i])) i++;
            if (category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter)
            {
                letters++;
                if (LookAlikeScript(normalized[i - (char.IsLowSurrogate(normalized[i]) ? 1 : 0)]) is { } script) scripts.Add(script);
            }
        }
        if (letters == 0) return "The display name needs at least one letter.";
        if (scripts.Count > 1) return "The display name may not mix Latin, Greek and Cyrillic letters.";
        return null;
    }

    static string? LookAlikeScript(char c) => c switch
    {
        <= '\u024F' or (>= '\u1E00' and <= '\u1EFF') => "Latin",
        >= '\u0370' and <= '\u03FF' or (>= '\u1F00' and <= '\u1FFF') => "Greek",
        >= '\u0400' and <= '\u052F' => "Cyrillic",
        _ => null,
    };
}
