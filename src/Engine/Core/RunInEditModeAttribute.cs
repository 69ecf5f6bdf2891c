namespace Tavrin.Engine;

/// <summary>Marks a behaviour that also receives its notifications while a scene is run in edit mode.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RunInEditModeAttribute : Attribute
{
}
