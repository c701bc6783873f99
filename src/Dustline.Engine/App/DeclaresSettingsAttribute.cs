namespace Dustline.Engine.App;

/// <summary>
/// The types of an assembly that declare settings (hold <see cref="Setting{T}"/> fields), listed once so that a
/// start runs just their static initialisers instead of looking through every type of the assembly. An assembly
/// without the list is looked through as before; <see cref="Settings.FindDeclaringTypes"/> is the look-through,
/// which a test compares with the list.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class DeclaresSettingsAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}
