using System.Reflection;
using System.Text.RegularExpressions;

namespace Moonshell.Testing;

/// <summary>Every test is named as a sentence with underscores ("A_broken_list_is_refused"), in every test project.</summary>
[ParallelSafe]
public sealed partial class TestNameStyleTests
{
    [Fact]
    public void Every_test_of_this_project_is_named_as_a_sentence_with_underscores()
    {
        var offending = typeof(TestNameStyleTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttributes<FactAttribute>(inherit: true).Any())
            .Where(m => !SentenceName().IsMatch(m.Name))
            .Select(m => m.DeclaringType!.Name + "." + m.Name)
            .ToList();
        Assert.True(offending.Count == 0, "tests not named as a sentence: " + string.Join(", ", offending));
    }

    // A capital first word, then words joined by underscores; words may be numbers or upper-case shorthands.
    [GeneratedRegex("^[A-Z][A-Za-z0-9]*(_[A-Za-z0-9]+)+$")]
    private static partial Regex SentenceName();
}
