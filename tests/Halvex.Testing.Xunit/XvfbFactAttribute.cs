using Xunit;

namespace Halvex.Testing;

/// <summary>A theory that needs Xvfb to start display servers of its own; skipped with a reason without it.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OwnDisplay.IsAvailable) Skip = "Xvfb is not installed (apt-get install xvfb).";
    }
}

/// <summary>A test that needs Xvfb to start a display server of its own; skipped with a reason without it.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OwnDisplay.IsAvailable) Skip = "Xvfb is not installed (apt-get install xvfb).";
    }
}
