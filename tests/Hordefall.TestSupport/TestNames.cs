using System.Reflection;
using System.Text.RegularExpressions;

namespace Hordefall.TestSupport;

/// <summary>
/// The one style of test names: a sentence with underscores between its words
/// ("A_button_is_clicked_by_a_press_and_release_over_it"), so a failing test reads as what broke.
/// </summary>
public static partial class TestNames
{
    [GeneratedRegex("^[A-Z0-9][A-Za-z0-9]*(_[A-Za-z0-9]+)+$")]
    private static partial Regex Sentence();

    /// <summary>The test methods of an assembly whose names are not in the sentence style, as "Type.Method".</summary>
    public static IReadOnlyList<string> OffStyle(Assembly tests) =>
        tests.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttributes<FactAttribute>(inherit: true).Any())
            .Where(m => !Sentence().IsMatch(m.Name))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}")
            .Order(StringComparer.Ordinal)
            .ToList();
}
