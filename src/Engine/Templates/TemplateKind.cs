namespace Velk.Engine;

/// <summary>An object template has one root; a scene any number.</summary>
public enum TemplateKind
{
    Template,
    Scene,
}
