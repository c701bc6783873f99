using System.Reflection;
using Dustline.Engine.App;
using Xunit;

namespace Dustline.Game.Tests.Shell;

/// <summary>
/// A start runs the static initialisers of the types each assembly lists as declaring settings, without looking
/// through its types: a setting added to a type missing from the list would be unknown to the settings file
/// (its saved value ignored, its key reported as misspelt).
/// </summary>
public class SettingsDeclarationsTests
{
    public static TheoryData<string> Assemblies => new() { "Dustline.Engine", "Dustline.Kits", "Dustline.Game", "Dustline" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_type_declaring_settings_is_listed_for_the_start(string name)
    {
        var assembly = Assembly.Load(name);
        var listed = assembly.GetCustomAttribute<DeclaresSettingsAttribute>();
        Assert.NotNull(listed);
        var expected = Settings.FindDeclaringTypes(assembly).Select(t => t.FullName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, listed.Types.Select(t => t.FullName).Order(StringComparer.Ordinal));
    }
}
