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

    /// <summary>
    /// False in a process running in invariant globalization mode (an app hosting the server may), where
    /// NFKC leaves text as it is. Names are then held to what needs no compatibility folding.
    /// </summary>
    public static bool NormalizationAvailable { get; } = "\uFB01".Normalize(NormalizationForm.FormKC) == "fi";

    /// <summary>The key two names collide on: the normalised name without case.</summary>
    public static string Key(string normalized) => normalized.ToUpperInvariant().ToLowerInvariant();

    /// <summary>Why the (normalised) name is refused, or null when it is fine.</summary>
    public static string? Problem(string? normalized) => Problem(normalized, NormalizationAvailable);

    internal static string? Problem(string? normalized, bool normalizationAvailable)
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
            if (!normalizationAvailable && NeedsCompatibilityFolding(char.ConvertToUtf32(normalized, i)))
                return "The display name may not contain width variants, ligatures or styled letters.";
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

    /// <summary>The blocks whose characters NFKC folds into plain letters and digits.</summary>
    static bool NeedsCompatibilityFolding(int codePoint) => codePoint is
        (>= 0x00A0 and <= 0x00BF and not 0x00B7) or (>= 0x2000 and <= 0x206F) or (>= 0x2070 and <= 0x209F) or (>= 0x2100 and <= 0x214F)
        or (>= 0x2150 and <= 0x218F) or (>= 0x2460 and <= 0x24FF) or (>= 0x3000 and <= 0x303F and not 0x3001 and not 0x3002)
        or (>= 0x3200 and <= 0x33FF) or (>= 0xFB00 and <= 0xFB4F) or (>= 0xFE30 and <= 0xFE6F) or (>= 0xFF00 and <= 0xFFEF)
        or (>= 0x1D400 and <= 0x1D7FF) or (>= 0x1F100 and <= 0x1F1FF);

    static string? LookAlikeScript(char c) => c switch
    {
        <= '\u024F' or (>= '\u1E00' and <= '\u1EFF') => "Latin",
        >= '\u0370' and <= '\u03FF' or (>= '\u1F00' and <= '\u1FFF') => "Greek",
        >= '\u0400' and <= '\u052F' => "Cyrillic",
        _ => null,
    };
}
